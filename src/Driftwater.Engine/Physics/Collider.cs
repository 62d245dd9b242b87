using System.Numerics;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Driftwater.Engine.Physics;

/// <summary>
/// A collision shape on an object. Its attached body is the object's own <see cref="PhysicsBody"/> or its
/// nearest ancestor's; a collider without one is static. A trigger collider pushes nothing: it reports
/// the colliders that enter, stay in and leave it.
/// </summary>
/// <remarks>
/// The shape follows the object's world scale. The collider joins the physics world when it becomes
/// enabled and active and leaves it when it is disabled, deactivated or destroyed; trigger volumes it was
/// in then report an exit after the next physics step. The configuration is read from the authored
/// fields when the collider goes live; the properties change it at run time.
/// </remarks>
public abstract class Collider : Behaviour
{
    /// <summary>
    /// The largest size (and centre offset) a content file may give a collider, in metres. A shape's size in
    /// the world (scaled by its object) is also held below <see cref="MaxWorldExtent"/>: beyond it the mass
    /// properties and bounding boxes of the physics library no longer fit a float.
    /// </summary>
    public const float MaxSize = 10_000f;

    /// <summary>The largest extent of a shape in the world, whatever the scale of its object.</summary>
    internal const float MaxWorldExtent = 100_000f;

    [AuthoringRange(-MaxSize, MaxSize)]
    [Authored] private Vector3 _center;
    [Authored] private bool _isTrigger;

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ConfigurationChanged();
        }
    }

    /// <summary>True for a trigger volume: it reports overlaps and takes part in no contact.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }

            _isTrigger = value;
            ConfigurationChanged();
        }
    }

    private int _layer;

    /// <summary>The body this collider moves with (its object's or the nearest ancestor's), or null when static.</summary>
    public PhysicsBody? AttachedBody { get; internal set; }

    /// <summary>Stable id within the world, given at the first registration; orders trigger pairs.</summary>
    internal int PhysicsId { get; set; }

    /// <summary>True while the collider is part of the physics world.</summary>
    internal bool Registered { get; set; }

    /// <summary>The trigger flag the current shape was built with.</summary>
    internal bool BuiltAsTrigger { get; set; }

    /// <summary>The Jitter2 shape, while registered.</summary>
    internal RigidBodyShape? Shape { get; set; }

    /// <summary>The Jitter2 body carrying <see cref="Shape"/>: the attached body's, or the collider's own static one.</summary>
    internal RigidBody? Owner { get; set; }

    /// <summary>True when <see cref="Owner"/> is the collider's own static body.</summary>
    internal bool OwnsStaticBody { get; set; }

    /// <summary>The shape's pose relative to <see cref="Owner"/> and the world scale it was built for.</summary>
    internal Vector3 BuiltOffset { get; set; }

    internal Quaternion BuiltRotation { get; set; }

    internal Vector3 BuiltScale { get; set; }

    /// <summary>The collider's slot in the physics world's list of colliders, or −1.</summary>
    internal int WorldSlot { get; set; } = -1;

    /// <summary>The collider's slot in the physics world's list of trigger volumes, or −1.</summary>
    internal int TriggerSlot { get; set; } = -1;

    /// <summary>The keys of the trigger pairs this collider is part of (made on its first pair).</summary>
    internal List<ulong>? TriggerPairKeys { get; set; }

    /// <summary>Set when code moved or rebuilt the collider before this step; cleared after the trigger pass.</summary>
    internal bool MovedThisStep { get; set; }

    /// <summary>The last physics step in which the collider may have moved (its body awake, or code moved or rebuilt it).</summary>
    internal long ActiveStep { get; set; }

    /// <summary>Its object's layer, kept here for the broad-phase filter and the trigger pass.</summary>
    internal int Layer
    {
        get => _layer;
        set
        {
            var old = _layer;
            _layer = value;
            if (old != value && LayerSlot >= 0)
            {
                Host.Physics.MoveTriggerLayer(this, old);
            }
        }
    }

    /// <summary>A built trigger's slot in the physics world's list of triggers on its layer, or −1.</summary>
    internal int LayerSlot { get; set; } = -1;

    /// <summary>The support map of the shape in the object's frame, scaled by <paramref name="scale"/>, without the centre offset.</summary>
    internal abstract ColliderSupport GetSupport(Vector3 scale);

    /// <summary>Makes the Jitter2 shape centred on the origin for a world scale.</summary>
    internal abstract RigidBodyShape CreateCentredShape(Vector3 scale, bool forThisCollider);

    /// <summary>
    /// Gives a shape this collider made (<see cref="CreateCentredShape"/>) the current size for a world
    /// scale, in place; false when the shape is not of this collider's kind.
    /// </summary>
    internal abstract bool TryResizeCentredShape(RigidBodyShape shape, Vector3 scale);

    /// <summary>Joins the physics world.</summary>
    protected internal sealed override void OnEnable() => Host.Physics.Register(this);

    /// <summary>Leaves the physics world.</summary>
    protected internal sealed override void OnDisable() => Host.Physics.Unregister(this);

    /// <summary>
    /// Reshapes after a change of configuration (only while registered): a new size or centre resizes the
    /// built shape in place, anything else rebuilds it.
    /// </summary>
    protected void ConfigurationChanged()
    {
        if (Registered && !Host.Physics.TryReshape(this))
        {
            Host.Physics.Rebuild(this);
        }
    }
}
