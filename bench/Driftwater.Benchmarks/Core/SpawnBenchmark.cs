using System.Numerics;
using BenchmarkDotNet.Attributes;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Physics;

namespace Driftwater.Benchmarks.Core;

/// <summary>
/// Spawning and removing in one frame: clones of a template with a body, a box collider and a behaviour
/// are made inside a water volume (a trigger), marked for destruction, and one frame runs — their starts,
/// a physics step with their trigger enters, their updates, and their removal at the end of the frame.
/// <see cref="Hundred"/> does it for 100 objects and <see cref="Thousand"/> for 1,000; both report the
/// cost per object, so a ratio near 1 says that one object costs the same whatever else is spawned
/// or removed with it.
/// </summary>
/// <remarks>
/// Run: <c>dotnet run -c Release --project bench/Driftwater.Benchmarks -- --filter '*SpawnBenchmark*' --job short</c>.
/// </remarks>
[MemoryDiagnoser]
public class SpawnBenchmark
{
    private SpawnScene _hundred = null!;
    private SpawnScene _thousand = null!;

    [GlobalSetup]
    public void Setup()
    {
        _hundred = new SpawnScene();
        _thousand = new SpawnScene();

        // Warm up: lists, maps and Jitter2's pools reach the size of the largest wave.
        for (var i = 0; i < 20; i++)
        {
            _hundred.SpawnAndRemove(100);
            _thousand.SpawnAndRemove(1000);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _hundred.Test.Dispose();
        _thousand.Test.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 100)]
    public void Hundred() => _hundred.SpawnAndRemove(100);

    [Benchmark(OperationsPerInvoke = 1000)]
    public void Thousand() => _thousand.SpawnAndRemove(1000);

    /// <summary>A host with the water volume and the template of the objects that are spawned.</summary>
    private sealed class SpawnScene
    {
        private readonly SceneObject _template;

        public SpawnScene()
        {
            Test = new TestHost();
            var host = Test.Host;
            var water = host.CreateObject("water");
            water.Transform.Position = new Vector3(0, 0, 60);
            var volume = water.AddComponent<BoxCollider>();
            volume.Size = new Vector3(100, 4, 130);
            volume.IsTrigger = true;
            water.AddComponent<Current>();

            // A template as a scene file or a pool would hold it (detached, never called).
            _template = new SceneObject(host, "drifter");
            _template.AddComponent<PhysicsBody>().UseGravity = false;
            _template.AddComponent<BoxCollider>();
            _template.AddComponent<Drifter>();
        }

        public TestHost Test { get; }

        public void SpawnAndRemove(int count)
        {
            var host = Test.Host;
            for (var i = 0; i < count; i++)
            {
                // A grid 1.5 apart in the water: no two bodies touch.
                var place = new Vector3(-37.5f + (i % 50) * 1.5f, 0, (i / 50) * 1.5f);
                host.Instantiate(_template, place, Quaternion.Identity).Destroy();
            }

            Test.Frame();
        }
    }

    private sealed class Current : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => other.AttachedBody?.AddForce(new Vector3(0, 0, -1));
    }

    private sealed class Drifter : Behaviour
    {
        private float _age;

        protected internal override void OnStart() => _age = 0;

        protected internal override void OnUpdate() => _age += Host.Time.Delta;
    }
}
