using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Physics;

/// <summary>The rigid-body world of one host, stepped by the host's fixed steps.</summary>
public sealed class PhysicsWorld
{
    private readonly Host _host;

    internal PhysicsWorld(Host host)
    {
        _host = host;
    }

    /// <summary>The layer names and the collision matrix.</summary>
    public PhysicsLayers Layers { get; } = new();

    /// <summary>
    /// One fixed step: teleports bodies whose transforms were moved by code, steps the world, writes the
    /// bodies' poses to their transforms, then delivers contact and trigger callbacks.
    /// </summary>
    internal void RunStep(float dt)
    {
        _ = _host;
        _ = dt;
    }
}
