using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Rendering;

/// <summary>What the backend draws: the renderers, the camera and light, particles and canvases of one host.</summary>
public sealed class RenderWorld
{
    private readonly Host _host;

    internal RenderWorld(Host host)
    {
        _host = host;
        _ = _host;
    }
}
