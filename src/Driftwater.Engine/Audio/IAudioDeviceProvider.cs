using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Audio;

/// <summary>A backend that can play sound implements this; the host asks it once, when it is made.</summary>
public interface IAudioDeviceProvider
{
    /// <summary>Opens the sound device, or returns null when there is none (the host then stays silent).</summary>
    IAudioDevice? OpenAudioDevice(Host host);
}
