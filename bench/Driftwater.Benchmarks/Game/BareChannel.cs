using Driftwater.Engine.Physics;
using Driftwater.Game.Drift;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Driftwater.Benchmarks.Game;

/// <summary>
/// The physics of a <see cref="ChannelScene"/> in a bare Jitter2 world of its own, on the same bodies: a copy
/// of every body the scene's world holds as it stands (pose, velocities, motion type, sleep, mass and
/// inertia, damping, allowed motion, friction, restitution) with its solid shapes (boxes, spheres and shapes
/// moved off their body, as built). Trigger shapes are left out: the engine keeps them out of the library's
/// pairs and finds their overlaps itself. Before each step every floating body in the water gets what the
/// current gives it in the game, the push and the lift, as one velocity change (as the engine hands forces
/// over). <see cref="Follow"/> repeats what the game's code did to the channel's bodies (parking and handing
/// out); a copy that does not follow sends a body that passes the recycle line back to the spawn line.
/// </summary>
internal sealed class BareChannel : IDisposable
{
    private const float FloatPower = 3f;

    private readonly World _world;
    private readonly List<Floating> _floating = [];
    private readonly List<Followed> _followed = [];
    private bool _following;
    private readonly float _push;

    public BareChannel(ChannelScene scene)
    {
        var source = scene.Host.Physics.JitterWorld;
        _world = new World
        {
            SolveMode = source.SolveMode,
            Gravity = source.Gravity,
            SubstepCount = source.SubstepCount,
            SolverIterations = source.SolverIterations,
        };
        _push = scene.Water.PushPower;

        foreach (var original in source.RigidBodies)
        {
            var shapes = new List<RigidBodyShape>();
            foreach (var shape in original.Shapes)
            {
                if (IsSolid(shape))
                {
                    shapes.Add(Copy(shape));
                }
            }

            if (shapes.Count == 0)
            {
                continue;
            }

            var rb = _world.CreateRigidBody();
            rb.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            rb.Position = original.Position;
            rb.Orientation = original.Orientation;
            rb.MotionType = original.MotionType;
            rb.Friction = original.Friction;
            rb.Restitution = original.Restitution;
            if (original.MotionType == MotionType.Static)
            {
                continue;
            }

            rb.SetMassInertia(original.InverseInertia, 1f / original.Mass, setAsInverse: true);
            rb.AllowedMotion = original.AllowedMotion;
            rb.AffectedByGravity = original.AffectedByGravity;
            rb.Damping = original.Damping;
            rb.DeactivationTime = original.DeactivationTime;
            rb.DeactivationThreshold = original.DeactivationThreshold;
            rb.Velocity = original.Velocity;
            rb.AngularVelocity = original.AngularVelocity;
            rb.SetActivationState(original.IsActive);
            _followed.Add(new Followed(original, rb) { LastPosition = original.Position, LastMotion = original.MotionType });
            if ((original.Tag as PhysicsBody)?.SceneObject.GetComponent<Buoyancy>() is { } buoyancy)
            {
                _floating.Add(new Floating(rb, buoyancy.offset, buoyancy.height, rb.Position.X));
            }
        }
    }

    /// <summary>The bodies copied, solid ones only.</summary>
    public int BodyCount => _world.RigidBodies.Count;

    /// <summary>The contacts between awake bodies now.</summary>
    public int ActiveContacts => _world.RawData.ActiveContacts.Length;

    /// <summary>The contacts between awake bodies in a channel's own world now.</summary>
    public static int ActiveContactsOf(ChannelScene scene) => scene.Host.Physics.JitterWorld.RawData.ActiveContacts.Length;

    /// <summary>
    /// Repeats what the game's code did to the channel's bodies in its last frame: a body it parked or handed
    /// out again (a jump of more than a metre, or a change of motion type) is put where the channel's is,
    /// with its velocity, motion type and sleep. From the first call the copy no longer recycles bodies
    /// itself: the channel's spawner does, and this repeats it.
    /// </summary>
    public void Follow()
    {
        _following = true;
        for (var i = 0; i < _followed.Count; i++)
        {
            var f = _followed[i];
            var source = f.Source;
            var position = source.Position;
            if (source.MotionType != f.LastMotion || (position - f.LastPosition).LengthSquared() > 1f)
            {
                // A log handed out again may have a new length: its shapes and mass come along.
                var copy = f.Copy;
                var k = 0;
                foreach (var shape in source.Shapes)
                {
                    if (IsSolid(shape))
                    {
                        Resize(copy.Shapes[k++], shape);
                    }
                }

                if (source.MotionType != MotionType.Static)
                {
                    copy.SetMassInertia(source.InverseInertia, 1f / source.Mass, setAsInverse: true);
                }

                copy.MotionType = source.MotionType;
                copy.Position = position;
                copy.Orientation = source.Orientation;
                copy.Velocity = source.Velocity;
                copy.AngularVelocity = source.AngularVelocity;
                copy.SetActivationState(source.IsActive);
            }

            f.LastPosition = position;
            f.LastMotion = source.MotionType;
        }
    }

    public void Step()
    {
        const float dt = ChannelScene.Step;
        var waterLow = ChannelScene.WaterCentre - (ChannelScene.WaterSize / 2);
        var waterHigh = ChannelScene.WaterCentre + (ChannelScene.WaterSize / 2);
        for (var i = 0; i < _floating.Count; i++)
        {
            var (rb, offset, height, spawnX) = _floating[i];
            if (rb.MotionType != MotionType.Dynamic)
            {
                continue;
            }

            var p = rb.Position;
            if (p.Z < ChannelScene.RecycleZ && !_following)
            {
                rb.Position = new JVector(spawnX, 0.2f, ChannelScene.SpawnZ);
                rb.Velocity = JVector.Zero;
                continue;
            }

            if (p.X < waterLow.X || p.X > waterHigh.X || p.Y < waterLow.Y || p.Y > waterHigh.Y || p.Z < waterLow.Z || p.Z > waterHigh.Z)
            {
                continue;
            }

            var depth = Math.Clamp(MathF.Abs(0f - (p.Y + offset)), 0f, height);
            rb.Velocity += new JVector(0, FloatPower * 9.81f * depth, -_push) * (dt / rb.Mass);
            if (!rb.IsActive)
            {
                rb.SetActivationState(true);
            }
        }

        _world.Step(dt, multiThread: false);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>Gives a copied shape the sizes and offset its original has now.</summary>
    private static void Resize(RigidBodyShape copy, RigidBodyShape original)
    {
        switch (copy, original)
        {
            case (TransformedShape moved, TransformedShape source):
                moved.Translation = source.Translation;
                moved.Transformation = source.Transformation;
                Resize(moved.OriginalShape, source.OriginalShape);
                break;
            case (BoxShape box, BoxShape source):
                box.Size = source.Size;
                break;
            case (SphereShape sphere, SphereShape source):
                sphere.Radius = source.Radius;
                break;
        }
    }

    /// <summary>Whether the copy carries a shape: trigger shapes stay out of it.</summary>
    private static bool IsSolid(RigidBodyShape shape) => shape is not IColliderShape { Collider.BuiltAsTrigger: true };

    /// <summary>A plain copy of one of the engine's shapes.</summary>
    private static RigidBodyShape Copy(RigidBodyShape shape) => shape switch
    {
        TransformedShape moved => new TransformedShape(Copy(moved.OriginalShape), moved.Translation, moved.Transformation),
        BoxShape box => new BoxShape(box.Size),
        SphereShape sphere => new SphereShape(sphere.Radius),
        _ => throw new NotSupportedException($"no copy for a {shape.GetType().Name}"),
    };

    private readonly record struct Floating(RigidBody Body, float Offset, float Height, float SpawnX);

    /// <summary>A copied body and the channel's body it was copied from, with what the copy last saw of it.</summary>
    private sealed class Followed(RigidBody source, RigidBody copy)
    {
        public RigidBody Source { get; } = source;

        public RigidBody Copy { get; } = copy;

        public JVector LastPosition { get; set; }

        public MotionType LastMotion { get; set; }
    }
}
