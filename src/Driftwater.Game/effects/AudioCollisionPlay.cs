using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;

namespace Driftwater.Game.Effects;

/// <summary>Plays a sound, once and not looping, each time a collision with this object's collider begins.</summary>
public sealed class AudioCollisionPlay : Behaviour
{
    [Authored] private AudioEasyPlay _audio = new();

    /// <inheritdoc/>
    protected override void OnContact(Contact contact) => _audio.Play(false);
}
