using System.Diagnostics;
using System.Numerics;
using Driftwater.Engine.Hosting;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Driftwater.Engine.Physics;

/// <summary>
/// The rigid-body world of one host, stepped by the host's fixed steps: bodies, colliders, layers,
/// trigger and contact reports, and queries.
/// </summary>
/// <remarks>
/// <para>Transforms are the truth for game code. Before each step, bodies and static colliders whose
/// transforms were moved by code are teleported there (no sweep: nothing in between is hit). After the
/// step, the poses of the bodies that moved are written to their transforms. Then contact reports
/// (<c>OnContact</c>, when two solid colliders begin touching) and trigger reports (<c>OnTriggerEnter</c>,
/// <c>OnTriggerStay</c> every step while inside, <c>OnTriggerExit</c>) are delivered, never inside the
/// Jitter2 step.</para>
/// <para>A report goes to the enabled behaviours of both colliders' objects, and of each side's body
/// object when it differs from the collider's. A trigger meets every collider whose layer collides with
/// its own, provided one side has a body; trigger volumes meet other trigger volumes too. A pair in which
/// both sides sleep (or are static) is not tested again: it keeps its state and reports its stay every
/// step. A collider that is disabled,
/// deactivated or destroyed leaves its trigger volumes with an exit after the next step.</para>
/// <para>Stepping is single-threaded with Jitter2's deterministic solver: the same scene and inputs give the
/// same poses.</para>
/// <para>The class is split by concern: registration (<c>PhysicsWorld.Registration.cs</c>), stepping and
/// the sync with transforms (<c>.Stepping.cs</c>), triggers (<c>.Triggers.cs</c>), contacts
/// (<c>.Contacts.cs</c>) and queries (<c>.Queries.cs</c>).</para>
/// </remarks>
public sealed partial class PhysicsWorld
{
    private readonly Host _host;
    private World? _world;
    private Vector3 _gravity = new(0, -9.81f, 0);

    internal PhysicsWorld(Host host)
    {
        _host = host;
        _onBeginCollide = OnBeginCollide;
    }

    /// <summary>The layer names and the collision matrix.</summary>
    public PhysicsLayers Layers { get; } = new();

    /// <summary>The gravity acceleration in world space; (0, −9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world is not null)
            {
                _world.Gravity = JitterMath.ToJitter(value);
            }
        }
    }

    /// <summary>Stopwatch ticks spent inside Jitter2's step since the host started.</summary>
    internal long LibraryTicks { get; private set; }

    /// <summary>
    /// Bytes the main thread allocated inside Jitter2's step since the host started: the library's own, and
    /// whatever the engine's callbacks that it calls there (the broad-phase filter, the contact copy) would
    /// allocate, which is nothing.
    /// </summary>
    internal long LibraryAllocatedBytes { get; private set; }

    /// <summary>The Jitter2 world, made with the first body or collider (the benchmarks copy its bodies into a bare one).</summary>
    internal World JitterWorld => _world ??= CreateWorld();

    /// <summary>
    /// One fixed step: teleports what code moved and hands over pending changes (motion type, sleep and
    /// wake, rotations, forces), steps Jitter2, writes the bodies' poses to their transforms, then
    /// delivers contact and trigger reports.
    /// </summary>
    internal void RunStep(float dt)
    {
        if (_world is null)
        {
            // Nothing was ever added; exits queued by removals still go out.
            DeliverEvents();
            return;
        }

        _bodies.Compact();
        _colliders.Compact();
        _triggers.Compact();
        SyncFromTransforms();
        ApplyPendingChanges(dt);

        _lastArbiter = null;
        _stepping = true;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var startedAt = Stopwatch.GetTimestamp();
        try
        {
            _world.Step(dt, multiThread: false);
        }
        finally
        {
            LibraryTicks += Stopwatch.GetTimestamp() - startedAt;
            LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            _stepping = false;
            _lastArbiter = null;
        }

        WritePoses();
        FindTriggerOverlaps();
        DeliverContacts();
        DeliverEvents();
    }

    /// <summary>Frees the Jitter2 world (the host is shutting down).</summary>
    internal void Dispose()
    {
        _world?.Dispose();
        _world = null;
    }

    /// <summary>
    /// Keeps a pair in Jitter2's set of potential pairs when it can make contacts: not a trigger's, and with
    /// at least one dynamic body (Jitter2 makes no contacts between bodies that are both kinematic or static,
    /// such as a pool's objects parked at one spot). A body that turns dynamic has its pairs looked for again.
    /// </summary>
    private static bool KeepsBroadPhasePair(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        ColliderOf(a) is not { BuiltAsTrigger: true } && ColliderOf(b) is not { BuiltAsTrigger: true }
        && (IsDynamic(a) || IsDynamic(b)) && World.DefaultDynamicTreeFilter(a, b);

    private static bool IsDynamic(IDynamicTreeProxy proxy) => proxy is RigidBodyShape { RigidBody.MotionType: MotionType.Dynamic };

    /// <summary>
    /// The collider a proxy's shape was built for, or null for a shape that is not one of ours. The broad
    /// and narrow phases ask for every pair they hold (a body teleported among many parked ones meets them
    /// all), so the three sealed shape types are tested directly rather than through their interface.
    /// </summary>
    private static Collider? ColliderOf(IDynamicTreeProxy proxy) => proxy switch
    {
        ColliderBoxShape box => box.Collider,
        ColliderOffsetShape offset => offset.Collider,
        ColliderSphereShape sphere => sphere.Collider,
        _ => null,
    };

    private World CreateWorld()
    {
        var world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = JitterMath.ToJitter(_gravity),
            BroadPhaseFilter = new LayerFilter(Layers),
        };

        // Trigger shapes never make contacts, so the broad phase never pairs them: the trigger pass finds
        // their overlaps itself. A water volume that covers every body would otherwise sit in the pair set
        // with each of them and be filtered out again in every step.
        world.DynamicTree.Filter = KeepsBroadPhasePair;
        return world;
    }
}
