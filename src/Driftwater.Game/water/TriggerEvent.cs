using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;

namespace Driftwater.Game.Water;

/// <summary>
/// Relays the enter and leave reports of the trigger volume on its object to events, so that a component
/// elsewhere hears the volume. Every collider is relayed, with no filter by tag or layer, and nothing
/// while a collider stays inside.
/// </summary>
public sealed class TriggerEvent : Behaviour
{
    /// <summary>A collider entered the volume; raised from the physics report.</summary>
    public event Action<Collider>? OnTriggerEnterEvent;

    /// <summary>A collider left the volume; raised from the physics report.</summary>
    public event Action<Collider>? OnTriggerExitEvent;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other) => OnTriggerEnterEvent?.Invoke(other);

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other) => OnTriggerExitEvent?.Invoke(other);
}
