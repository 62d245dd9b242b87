using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Driftwater.Benchmarks.Game;

/// <summary>
/// The physics of <see cref="ChannelScene"/> in a bare Jitter2 world: the same number of floating boxes of
/// the same sizes between two banks, pushed downstream, lifted toward the surface and moved back to the
/// spawn line when they pass the recycle line, with the forces handed to Jitter2 as velocity changes
/// before each step (as the engine does).
/// </summary>
internal sealed class BareChannel : IDisposable
{
    private const float Push = 7.5f;
    private const float FloatPower = 3f;
    private const float Offset = -0.3f;

    private readonly World _world;
    private readonly RigidBody[] _bodies;
    private readonly float[] _spawnX;

    public BareChannel(int count)
    {
        _world = new World { SolveMode = SolveMode.Deterministic, Gravity = new JVector(0, -9.81f, 0) };
        AddStatic(new Vector3(-5.5f, 0, 8), new Vector3(1, 3, 70));
        AddStatic(new Vector3(5.5f, 0, 8), new Vector3(1, 3, 70));

        var k = ChannelScene.Damping * ChannelScene.Step;
        var linear = k / (1 + k);
        _bodies = new RigidBody[count];
        _spawnX = new float[count];
        var span = ChannelScene.SpawnZ - ChannelScene.RecycleZ;
        for (var i = 0; i < count; i++)
        {
            // Rows of four spread along the channel, as the spawner leaves them.
            var row = i / 4;
            var x = -3.5f + (i % 4) * 2.2f;
            var size = (i % 4) switch { 0 => new Vector3(4, 0.6f, 0.8f), 3 => new Vector3(0.6f), _ => new Vector3(0.5f) };
            var rb = _world.CreateRigidBody();
            rb.Position = new JVector(x, 0.2f, ChannelScene.SpawnZ - row * span / (count / 4f));
            rb.AddShape(new BoxShape(size.X, size.Y, size.Z));
            rb.SetMassInertia(1f);
            rb.Damping = (linear, 0);
            rb.AllowedMotion = MotionAxes.Linear;
            _bodies[i] = rb;
            _spawnX[i] = x;
        }
    }

    public void Step()
    {
        const float dt = ChannelScene.Step;
        for (var i = 0; i < _bodies.Length; i++)
        {
            var rb = _bodies[i];
            var p = rb.Position;
            if (p.Z < ChannelScene.RecycleZ)
            {
                rb.Position = new JVector(_spawnX[i], 0.2f, ChannelScene.SpawnZ);
                rb.Velocity = JVector.Zero;
                continue;
            }

            var depth = Math.Clamp(MathF.Abs(0f - (p.Y + Offset)), 0f, 1f);
            rb.Velocity += new JVector(0, FloatPower * 9.81f * depth * dt, -Push * dt);
            if (!rb.IsActive)
            {
                rb.SetActivationState(true);
            }
        }

        _world.Step(dt, multiThread: false);
    }

    public void Dispose() => _world.Dispose();

    private void AddStatic(Vector3 position, Vector3 size)
    {
        var rb = _world.CreateRigidBody();
        rb.Position = new JVector(position.X, position.Y, position.Z);
        rb.AddShape(new BoxShape(size.X, size.Y, size.Z));
        rb.MotionType = MotionType.Static;
    }
}
