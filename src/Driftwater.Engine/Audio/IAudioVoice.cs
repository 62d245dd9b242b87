namespace Driftwater.Engine.Audio;

/// <summary>One voice of an audio device: plays one clip at a time.</summary>
public interface IAudioVoice
{
    /// <summary>
    /// True from <see cref="Play"/> until the clip has ended (never, while looping) or <see cref="Stop"/>; a voice
    /// that the device paused (<see cref="IAudioDevice.SetPaused"/>) still reads as playing.
    /// </summary>
    bool IsPlaying { get; }

    /// <summary>Starts <paramref name="clip"/> from its beginning, cutting off what played before.</summary>
    void Play(AudioClip clip, float volume, float pitch, bool loop);

    /// <summary>Stops at once.</summary>
    void Stop();

    /// <summary>Changes the volume (0 to 1) of what plays now and later.</summary>
    void SetVolume(float volume);

    /// <summary>Changes the pitch (1 is the clip's own; 2 an octave up and twice as fast).</summary>
    void SetPitch(float pitch);

    /// <summary>Frees the voice; it is not used again.</summary>
    void Release();
}
