using BenchmarkDotNet.Attributes;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;

namespace Driftwater.Benchmarks.Core;

/// <summary>
/// A frame in which 1,000 behaviours start (their objects made before it, as a spawn would), in a scene of
/// 1,000 behaviours that update. Once warm the frame should allocate nothing: starting a behaviour costs
/// its own callback, not a copy of the queue.
/// </summary>
/// <remarks>
/// Run: <c>dotnet run -c Release --project bench/Driftwater.Benchmarks -- --filter '*StartFrameBenchmark*' --job short</c>.
/// </remarks>
[MemoryDiagnoser]
[InvocationCount(1)]
public class StartFrameBenchmark
{
    private const int Starting = 1000;

    private readonly List<SceneObject> _wave = new(Starting);
    private TestHost _test = null!;

    [GlobalSetup]
    public void Setup()
    {
        _test = new TestHost();
        for (var i = 0; i < 1000; i++)
        {
            _test.CreateObject("resident").AddComponent<Starter>();
        }

        for (var i = 0; i < 5; i++)
        {
            MakeWave();
            _test.Frame();
            RemoveWave();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _test.Dispose();

    [IterationSetup]
    public void MakeWave()
    {
        for (var i = 0; i < Starting; i++)
        {
            _wave.Add(_test.CreateObject("spawned"));
            _wave[^1].AddComponent<Starter>();
        }
    }

    [IterationCleanup]
    public void RemoveWave()
    {
        foreach (var obj in _wave)
        {
            obj.Destroy();
        }

        _wave.Clear();
        _test.Frame();
    }

    [Benchmark]
    public void FrameWithStarts() => _test.Frame();

    private sealed class Starter : Behaviour
    {
        public int Updates;

        protected internal override void OnStart() => Updates = 0;

        protected internal override void OnUpdate() => Updates++;
    }
}
