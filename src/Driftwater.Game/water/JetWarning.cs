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

    private readonly BlinkingWarning _warning = new();

    /// <inheritdoc/>
    protected override void OnCreate() => _band?.SetActive(false);

    /// <inheritdoc/>
    protected override void OnUpdate() => _warning.Update(_jet?.IsPreparing == true, Host.Time.Delta, _band, _audio, _blink);
}
