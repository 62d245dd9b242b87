using Driftwater.Engine.Audio;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;

namespace Driftwater.Game.Effects;

/// <summary>Plays a clip at pitch 1, once, whenever any collider enters this object's trigger volume (nothing is filtered).</summary>
public sealed class AudioTriggerPlay : Behaviour
{
    [Authored] private AudioClip? _clip;

    /// <summary>Playback volume, 0 to 1.</summary>
    [AuthoringRange(0, 1)]
    [Authored] private float _volume = 1f;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        // Without a clip there is nothing to hear, and no voice is taken from another sound.
        if (_clip is not null)
        {
            AudioPool.Play(_clip, _volume, 1f, false);
        }
    }
}
