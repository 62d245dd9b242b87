using Driftwater.Engine.Core;
using Driftwater.Game.Effects;

namespace Driftwater.Game.Water;

/// <summary>
/// Shows in the channel that a steam jet is about to blow: while the jet opens, a band on the water along its
/// blast's path blinks and a warning sounds once; the band hides when the steam comes (the steam shows then)
/// and while the jet waits or is stopped. It only reads the jet.
/// </summary>
public sealed class JetWarning : Behaviour
{
    [Authored] private Heatsink? _jet;
    [Authored] private SceneObject? _band;
    [Authored] private AudioEasyPlay _audio = new();

    /// <summary>Seconds the band is shown, then hidden, while it blinks.</summary>
    [Authored] private float _blink = 0.12f;

    private bool _warning;
    private float _elapsed;

    /// <inheritdoc/>
    protected override void OnCreate() => _band?.SetActive(false);

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        var warning = _jet?.IsPreparing == true;
        if (warning && !_warning)
        {
            _elapsed = 0f;
            _audio.Play(false);
        }

        _warning = warning;
        if (_band is not { } band)
        {
            return;
        }

        _elapsed += Host.Time.Delta;
        var shown = warning && (_blink <= 0f || ((int)(_elapsed / _blink) % 2) == 0);
        if (band.ActiveSelf != shown)
        {
            band.SetActive(shown);
        }
    }
}
