using Driftwater.Engine.Core;

namespace Driftwater.Game.Drift;

/// <summary>
/// A coin's collect action: the chime and burst of <see cref="DriftParticlePlayAction"/>, with the chime's pitch
/// set from the spawner's <see cref="CoinStreak"/> just before it plays (the authored pitch times the streak's
/// step), so coins taken in a row climb a scale. A coin that no spawner made keeps its descriptor as authored.
/// </summary>
public sealed class DriftCoinPlayAction : DriftParticlePlayAction
{
    private float _basePitch = 1f;
    private DriftObject? _drift;

    /// <inheritdoc/>
    public override void PlayAction()
    {
        if (_drift?.Spawner is { } spawner)
        {
            _audio.usePitchRandomRange = false;
            _audio.pitch = _basePitch * spawner.CoinStreak.Take();
        }

        base.PlayAction();
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _basePitch = _audio.pitch;
        _drift = GetComponent<DriftObject>();
    }
}
