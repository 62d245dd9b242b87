using Driftwater.Engine.Core;
using Driftwater.Game.Effects;

namespace Driftwater.Game.Drift;

/// <summary>A destroy action that plays a sound.</summary>
public sealed class DriftAudioPlayAction : DriftPlayAction
{
    [Authored] private AudioEasyPlay _audio = new();

    /// <inheritdoc/>
    public override void PlayAction() => _audio.Play(false);
}
