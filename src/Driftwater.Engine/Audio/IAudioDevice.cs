namespace Driftwater.Engine.Audio;

/// <summary>Where voices play: a sound card through the window backend, or the silent device.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>A short name for logs.</summary>
    string Name { get; }

    /// <summary>Makes a voice.</summary>
    IAudioVoice CreateVoice();

    /// <summary>Sets the listener's volume, 0 to 1, over every voice.</summary>
    void SetMasterVolume(float volume);

    /// <summary>
    /// Pauses every voice that plays now (true), each where it is, or resumes those it paused (false). A paused
    /// voice still reads as playing (<see cref="IAudioVoice.IsPlaying"/>), so nothing takes it over meanwhile; a
    /// voice started while the device is paused plays.
    /// </summary>
    void SetPaused(bool paused);

    /// <summary>Advances the device by one frame of real time (ends, restarts of looping voices).</summary>
    void Update(float realDelta);
}
