using System.Numerics;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Driftwater.Engine.Physics;

/// <summary>
/// A rigid body: the object and the colliders on it and its children (down to the next body) move as one
/// under gravity, forces and contacts. After each physics step the body's pose is written to the object's
/// transform; moving the transform by code teleports the body before the next step.
/// </summary>
/// <remarks>
/// The body's origin (its centre of mass) is the object's position. A kinematic body is not moved by
/// forces, gravity or contacts; it keeps the velocity it is given and pushes dynamic bodies. The
/// configuration is read from the authored fields when the body goes live; the properties change it at
/// run time.
/// </remarks>
public sealed class PhysicsBody : Behaviour
{
    /// <summary>The smallest mass a content file may give a body, in kilograms.</summary>
    public const float MinMass = 1e-3f;

    /// <summary>The largest mass a content file may give a body, in kilograms.</summary>
    public const float MaxMass = 1e6f;

    [AuthoringRange(MinMass, MaxMass)]
    [Authored] private float _mass = 1f;
    [AuthoringRange(0, 1_000)]
    [Authored] private float _linearDamping;
    [AuthoringRange(0, 1_000)]
    [Authored] private float _angularDamping = 0.05f;
    [Authored] private bool _useGravity = true;
    [Authored] private bool _isKinematic;
    [Authored] private bool _freezeRotation;

    /// <summary>The mass in kilograms (greater than 0).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A mass is a positive number.");
            }

            _mass = value;
            Rigid?.SetMassInertia(value);
        }
    }

    /// <summary>Linear drag per second: the velocity loses this fraction of itself per second (0: none).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = Math.Max(0, value);
            DampingStep = 0;
            MarkPending();
        }
    }

    /// <summary>Angular drag per second, as <see cref="LinearDamping"/>.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = Math.Max(0, value);
            DampingStep = 0;
            MarkPending();
        }
    }

    /// <summary>True when the world's gravity acts on this body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Rigid is not null)
            {
                Rigid.AffectedByGravity = value;
            }
        }
    }

    /// <summary>
    /// True for a kinematic body. Making a body kinematic stops it (velocities and pending forces are
    /// dropped); making it dynamic again wakes it.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            if (!value)
            {
                // The latest request wins: a sleep asked for before (a parked object handed out again
                // before the next step) must not put the body to sleep once it is dynamic.
                PendingSleep = SleepRequest.Wake;
                MarkPending();
            }

            if (Rigid is not null)
            {
                ApplyMotionType();
            }
        }
    }

    /// <summary>True when physics never turns the body (contacts, gravity, forces); <see cref="MoveRotation"/> still does.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Rigid is not null)
            {
                Rigid.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
            }
        }
    }

    /// <summary>The body's world position: its object's, as of the last physics step or the last move by code.</summary>
    public Vector3 Position => Transform.Position;

    /// <summary>The body's world rotation: its object's, as of the last physics step or the last move by code.</summary>
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>The linear velocity in world space, in units per second (zero while the body is not live).</summary>
    public Vector3 Velocity
    {
        get => Rigid is null ? Vector3.Zero : JitterMath.ToNumerics(Rigid.Velocity);
        set
        {
            if (Rigid is not null)
            {
                Rigid.Velocity = JitterMath.ToJitter(value);
            }
        }
    }

    /// <summary>The angular velocity in world space, in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Rigid is null ? Vector3.Zero : JitterMath.ToNumerics(Rigid.AngularVelocity);
        set
        {
            if (Rigid is not null)
            {
                Rigid.AngularVelocity = JitterMath.ToJitter(value);
            }
        }
    }

    /// <summary>True while the body sleeps (or has been asked to), or is not live.</summary>
    public bool IsSleeping => Rigid is null || PendingSleep switch
    {
        SleepRequest.Sleep => true,
        SleepRequest.Wake => false,
        _ => !Rigid.IsActive,
    };

    /// <summary>The Jitter2 body, while live.</summary>
    internal RigidBody? Rigid { get; set; }

    /// <summary>The colliders whose shapes this body carries.</summary>
    internal List<Collider> Colliders { get; } = [];

    internal Vector3 PendingForce { get; set; }

    internal SleepRequest PendingSleep { get; set; }

    internal bool HasMoveRotation { get; set; }

    internal Quaternion MoveRotationTarget { get; set; }

    /// <summary>Awake before the last step (so its final pose is written even if it fell asleep during it).</summary>
    internal bool WasActive { get; set; }

    /// <summary>The step length the Jitter2 damping factors were computed for (0: recompute).</summary>
    internal float DampingStep { get; set; }

    /// <summary>The body's slot in the physics world's list, or −1.</summary>
    internal int WorldSlot { get; set; } = -1;

    /// <summary>Queued in the physics world's list of bodies with changes for the next step.</summary>
    internal bool QueuedPending { get; set; }

    /// <summary>Set when the body turned dynamic: its shapes' pairs are looked for again before the next step.</summary>
    internal bool NeedsPairScan { get; set; }

    /// <summary>The world's visit count of the last step-phase that listed this body (dedupes the visit list).</summary>
    internal int VisitStamp { get; set; }

    /// <summary>The mass, or 1 when a scene file authored one that is not a positive number.</summary>
    internal float EffectiveMass => _mass > 0 && float.IsFinite(_mass) ? _mass : 1f;

    /// <summary>Puts the body to sleep before the next step; it stays still until woken, pushed or hit.</summary>
    public void Sleep()
    {
        PendingSleep = SleepRequest.Sleep;
        MarkPending();
    }

    /// <summary>Wakes the body before the next step.</summary>
    public void WakeUp()
    {
        PendingSleep = SleepRequest.Wake;
        MarkPending();
    }

    /// <summary>
    /// Adds a continuous force in world space (newtons) for the next physics step: the velocity changes by
    /// force ÷ mass × step length. Forces added before one step add up; kinematic bodies ignore them. The
    /// force wakes a sleeping body.
    /// </summary>
    public void AddForce(Vector3 force)
    {
        if (!_isKinematic)
        {
            PendingForce += force;
            MarkPending();
        }
    }

    /// <summary>Turns the body to a world rotation before the next step, keeping its contacts (frozen rotation allows it).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        MoveRotationTarget = Quaternion.Normalize(rotation);
        HasMoveRotation = true;
        MarkPending();
    }

    /// <summary>Takes a new Jitter2 body and gives it this body's pose and configuration.</summary>
    internal void Attach(RigidBody rb)
    {
        rb.Tag = this;
        rb.Position = JitterMath.ToJitter(Transform.Position);
        rb.Orientation = JitterMath.ToJitter(Transform.Rotation);
        rb.AffectedByGravity = _useGravity;
        rb.AllowedMotion = _freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        rb.Damping = (0f, 0f);
        Rigid = rb;
        DampingStep = 0;
        PendingForce = Vector3.Zero;
        WasActive = true;
        if (_isKinematic)
        {
            rb.MotionType = MotionType.Kinematic;
        }

        rb.SetMassInertia(EffectiveMass);
    }

    /// <summary>Lets go of the Jitter2 body (removed from the world by the caller) and of what was pending for it.</summary>
    internal void Detach()
    {
        Rigid = null;
        PendingForce = Vector3.Zero;
        PendingSleep = SleepRequest.None;
        HasMoveRotation = false;
    }

    internal void ApplyMotionType()
    {
        var rb = Rigid!;
        if (_isKinematic)
        {
            rb.MotionType = MotionType.Kinematic;
            rb.Velocity = JVector.Zero;
            rb.AngularVelocity = JVector.Zero;
            PendingForce = Vector3.Zero;
        }
        else
        {
            rb.MotionType = MotionType.Dynamic;
            rb.SetMassInertia(EffectiveMass);

            // The broad phase keeps no pairs between bodies that are both kinematic or static: now dynamic,
            // the body has its pairs found again before the next step.
            NeedsPairScan = true;
            MarkPending();
        }
    }

    /// <summary>Hands what was asked for since the last step to Jitter2: damping, sleep or wake, a rotation, the force.</summary>
    internal void ApplyPendingChanges(float dt, World world)
    {
        var rb = Rigid!;
        if (DampingStep != dt)
        {
            DampingStep = dt;
            rb.Damping = (StepDamping(_linearDamping, dt), StepDamping(_angularDamping, dt));
        }

        switch (PendingSleep)
        {
            case SleepRequest.Sleep:
                if (rb.IsActive)
                {
                    // Alone in its island it can sleep at once; with others it sleeps when they do.
                    if (rb.Island is { } island && island.Bodies.Count <= 1)
                    {
                        world.ForceSleepIsland(island);
                    }
                    else
                    {
                        rb.SetActivationState(false);
                    }
                }

                break;
            case SleepRequest.Wake:
                rb.SetActivationState(true);
                break;
        }

        PendingSleep = SleepRequest.None;

        if (HasMoveRotation)
        {
            HasMoveRotation = false;

            // Written straight into the body's state: unlike a teleport this keeps its contacts.
            rb.Data.Orientation = JitterMath.ToJitter(MoveRotationTarget);
            if (!rb.IsActive)
            {
                rb.SetActivationState(true);
            }
        }

        if (NeedsPairScan)
        {
            NeedsPairScan = false;
            var shapes = rb.Shapes;
            for (var i = 0; i < shapes.Count; i++)
            {
                world.DynamicTree.Update(shapes[i]);
            }
        }

        var force = PendingForce;
        if (force != Vector3.Zero)
        {
            PendingForce = Vector3.Zero;
            if (!_isKinematic)
            {
                rb.Velocity += JitterMath.ToJitter(force * (dt / EffectiveMass));
                if (!rb.IsActive)
                {
                    rb.SetActivationState(true);
                }
            }
        }

        WasActive = rb.IsActive || WasActive;
    }

    /// <summary>Writes the pose of the step to the transform, if the body was awake for any of it.</summary>
    internal void WritePose()
    {
        var rb = Rigid!;
        var active = rb.IsActive;
        if (active || WasActive)
        {
            var t = Transform;
            t.SetPoseFromPhysics(JitterMath.ToNumerics(rb.Position), JitterMath.ToNumerics(rb.Orientation));
            t.ClearMoved();
            for (var c = 0; c < Colliders.Count; c++)
            {
                Colliders[c].Transform.ClearMoved();
            }
        }

        WasActive = active;
    }

    /// <summary>Tells the world this live body has something to hand to Jitter2 before the next step.</summary>
    private void MarkPending()
    {
        if (Rigid is not null)
        {
            Host.Physics.MarkPending(this);
        }
    }

    /// <summary>Joins the physics world.</summary>
    protected internal override void OnEnable() => Host.Physics.Register(this);

    /// <summary>Leaves the physics world; its colliders become static or move to an ancestor's body.</summary>
    protected internal override void OnDisable() => Host.Physics.Unregister(this);

    /// <summary>Jitter2's damping multiplies the velocity by (1 − f) every step; this f makes a drag per second.</summary>
    private static float StepDamping(float perSecond, float dt)
    {
        var k = perSecond * dt;
        return Math.Clamp(k / (1f + k), 0f, 1f);
    }

    internal enum SleepRequest : byte
    {
        None,
        Sleep,
        Wake,
    }
}
