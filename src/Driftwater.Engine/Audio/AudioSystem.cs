using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Audio;

/// <summary>The sound device, its voices and the listener of one host.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Host _host;

    internal AudioSystem(Host host)
    {
        _host = host;
    }

    /// <summary>The listener's master volume, 0 to 1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Advances the voices' clock by one frame of real time.</summary>
    internal void Update(float realDelta)
    {
        _ = _host;
        _ = realDelta;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
    }
}
