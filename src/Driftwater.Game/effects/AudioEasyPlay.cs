using Driftwater.Engine.Audio;
using Driftwater.Engine.Content;

namespace Driftwater.Game.Effects;

/// <summary>
/// A sound as components and templates describe it: a clip, a volume and a fixed pitch or a random pitch
/// range. It plays itself through the <see cref="AudioPool"/>. The holder owns it and may change its fields
/// before a play.
/// </summary>
public sealed class AudioEasyPlay
{
    /// <summary>The clip; none makes the descriptor silent.</summary>
    public AudioClip? clip;

    /// <summary>Playback volume, 0 to 1.</summary>
    [AuthoringRange(0, 1)]
    public float volume = 1f;

    /// <summary>The pitch used when no random range is asked for.</summary>
    [AuthoringRange(0, 100)]
    public float pitch = 1f;

    /// <summary>Draw the pitch from <see cref="pitchRange"/> on every play.</summary>
    public bool usePitchRandomRange;

    /// <summary>Bounds of the random pitch.</summary>
    public PitchRange pitchRange = new();

    /// <summary>
    /// Plays the clip through the audio pool and returns the voice it plays on, or none when there is no
    /// clip or no voice. The pool may hand the voice to another sound later: the caller owns nothing.
    /// </summary>
    public AudioSource? Play(bool isLoop)
    {
        if (clip is null)
        {
            return null;
        }

        var playPitch = usePitchRandomRange ? AudioPool.RandomPitch(pitchRange.min, pitchRange.max) : pitch;
        return AudioPool.Play(clip, volume, playPitch, isLoop);
    }

    /// <summary>Bounds of a random pitch.</summary>
    public sealed class PitchRange
    {
        /// <summary>Lowest pitch.</summary>
        [AuthoringRange(0, 100)]
        public float min = 0.8f;

        /// <summary>Highest pitch.</summary>
        [AuthoringRange(0, 100)]
        public float max = 1.2f;
    }
}
