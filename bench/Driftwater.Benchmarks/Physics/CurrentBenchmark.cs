using System.Numerics;
using BenchmarkDotNet.Attributes;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Driftwater.Benchmarks.Physics;

/// <summary>
/// One physics step of a water current: 200 dynamic boxes in a trigger volume that pushes each of them
/// every step, against a floor and 20 static walls, so that the boxes pile up and touch one another.
/// <see cref="Engine"/> steps the scene through the engine (a headless frame of one fixed step: the
/// trigger pass, the stay reports that add the forces, the transform writes); <see cref="BareJitter"/>
/// steps the same bodies in a bare Jitter2 world and pushes them directly. The ratio column compares
/// the two; steady state should allocate no more through the engine than bare Jitter2 does.
/// </summary>
/// <remarks>
/// Run: <c>dotnet run -c Release --project bench/Driftwater.Benchmarks -- --filter '*CurrentBenchmark*' --job short --iterationCount 15</c>.
/// </remarks>
[MemoryDiagnoser]
public class CurrentBenchmark
{
    private const int Boxes = 200;
    private const float Step = 1f / 60f;
    private const float Push = 5f;
    private const float Damping = 0.5f;

    private static readonly Vector3 VolumeCentre = new(0, 1.5f, 0);
    private static readonly Vector3 VolumeSize = new(10, 3, 40);

    private TestHost _test = null!;
    private World _bare = null!;
    private RigidBody[] _bareBodies = null!;

    [GlobalSetup]
    public void Setup()
    {
        SetupEngine();
        SetupBare();

        // Warm up: the boxes drift downstream and pile up against the end wall; lists and maps reach
        // their steady size.
        for (var i = 0; i < 600; i++)
        {
            Engine();
            BareJitter();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _test.Dispose();
        _bare.Dispose();
    }

    [Benchmark]
    public void Engine() => _test.Frame(Step);

    [Benchmark(Baseline = true)]
    public void BareJitter()
    {
        var dv = new JVector(0, 0, -Push * Step);
        var min = VolumeCentre - VolumeSize / 2;
        var max = VolumeCentre + VolumeSize / 2;
        foreach (var rb in _bareBodies)
        {
            var p = rb.Position;
            if (p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y && p.Z > min.Z && p.Z < max.Z)
            {
                rb.Velocity += dv;
                if (!rb.IsActive)
                {
                    rb.SetActivationState(true);
                }
            }
        }

        _bare.Step(Step, multiThread: false);
    }

    private static IEnumerable<(Vector3 Position, Vector3 Size)> Walls()
    {
        yield return (new Vector3(-5.5f, 1.5f, 0), new Vector3(1, 3, 44));
        yield return (new Vector3(5.5f, 1.5f, 0), new Vector3(1, 3, 44));
        yield return (new Vector3(0, 1.5f, -21.5f), new Vector3(12, 3, 1));
        for (var i = 0; i < 17; i++)
        {
            // Posts standing in the current, staggered down the channel.
            yield return (new Vector3(-4f + (i % 5) * 2f, 1.5f, -18f + i * 1.2f), new Vector3(0.4f, 3, 0.4f));
        }
    }

    private static IEnumerable<Vector3> BoxPositions()
    {
        for (var i = 0; i < Boxes; i++)
        {
            yield return new Vector3(-4.05f + (i % 10) * 0.9f, 0.6f + (i / 100) * 1.1f, -2f + (i / 10 % 10) * 1.9f);
        }
    }

    private void SetupEngine()
    {
        _test = new TestHost();
        var host = _test.Host;
        var floor = host.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(12, 1, 44);
        foreach (var (position, size) in Walls())
        {
            var wall = host.CreateObject("wall");
            wall.Transform.Position = position;
            wall.AddComponent<BoxCollider>().Size = size;
        }

        var water = host.CreateObject("water");
        water.Transform.Position = VolumeCentre;
        var volume = water.AddComponent<BoxCollider>();
        volume.Size = VolumeSize;
        volume.IsTrigger = true;
        water.AddComponent<WaterCurrent>();

        foreach (var position in BoxPositions())
        {
            var box = host.CreateObject("box");
            box.Transform.Position = position;
            box.AddComponent<BoxCollider>();
            var body = box.AddComponent<PhysicsBody>();
            body.LinearDamping = Damping;
            body.AngularDamping = Damping;
        }
    }

    private void SetupBare()
    {
        _bare = new World { SolveMode = SolveMode.Deterministic, Gravity = new JVector(0, -9.81f, 0) };
        AddStatic(new Vector3(0, -0.5f, 0), new Vector3(12, 1, 44));
        foreach (var (position, size) in Walls())
        {
            AddStatic(position, size);
        }

        var k = Damping * Step;
        var damping = k / (1 + k);
        _bareBodies = BoxPositions().Select(p =>
        {
            var rb = _bare.CreateRigidBody();
            rb.Position = new JVector(p.X, p.Y, p.Z);
            rb.AddShape(new BoxShape(1));
            rb.SetMassInertia(1f);
            rb.Damping = (damping, damping);
            return rb;
        }).ToArray();
    }

    private void AddStatic(Vector3 position, Vector3 size)
    {
        var rb = _bare.CreateRigidBody();
        rb.Position = new JVector(position.X, position.Y, position.Z);
        rb.AddShape(new BoxShape(size.X, size.Y, size.Z));
        rb.MotionType = MotionType.Static;
    }

    private sealed class WaterCurrent : Behaviour
    {
        protected internal override void OnTriggerStay(Collider other) => other.AttachedBody?.AddForce(new Vector3(0, 0, -Push));
    }
}
