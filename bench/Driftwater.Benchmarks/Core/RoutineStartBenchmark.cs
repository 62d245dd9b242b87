using System.Collections;
using BenchmarkDotNet.Attributes;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;

namespace Driftwater.Benchmarks.Core;

/// <summary>
/// Starting a short routine (one wait for the end of the frame) and running it to its end: with a handle
/// (<c>StartRoutine</c> of a compiler-made iterator: the iterator and the engine's bookkeeping are new each
/// time) against without one (<c>RunRoutine</c> of a reusable enumerator: 0 bytes once warm), as the game's
/// steam jets and movers start theirs, and such a routine stopped while it waits (0 bytes too).
/// </summary>
/// <remarks>
/// Run: <c>dotnet run -c Release --project bench/Driftwater.Benchmarks -- --filter '*RoutineStartBenchmark*' --job short</c>.
/// </remarks>
[MemoryDiagnoser]
public class RoutineStartBenchmark
{
    private TestHost _test = null!;
    private Starter _starter = null!;

    [GlobalSetup]
    public void Setup()
    {
        _test = new TestHost();
        _starter = _test.CreateObject("starter").AddComponent<Starter>();
        for (var i = 0; i < 10; i++)
        {
            WithHandle();
            WithoutHandle();
            StoppedAndStartedAgain();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _test.Dispose();

    [Benchmark(Baseline = true)]
    public void WithHandle()
    {
        _starter.StartRoutine(Steps());
        _test.Frame();
    }

    [Benchmark]
    public void WithoutHandle()
    {
        _starter.RunRoutine(_starter.Reusable.Again());
        _test.Frame();
    }

    /// <summary>Stopped while it waits and started again at once, as a jet's cycle or a mover's move restarts (0 bytes).</summary>
    [Benchmark]
    public void StoppedAndStartedAgain()
    {
        _starter.RunRoutine(_starter.Reusable.Again());
        _starter.StopAllRoutines();
        _test.Frame();
    }

    private static IEnumerator Steps()
    {
        yield return Wait.EndOfFrame;
    }

    private sealed class Starter : Behaviour
    {
        public OneWait Reusable { get; } = new();
    }

    /// <summary>The same steps as <see cref="Steps"/>, set up again for each start.</summary>
    private sealed class OneWait : IEnumerator
    {
        private int _step;

        public object? Current => Wait.EndOfFrame;

        public OneWait Again()
        {
            _step = 0;
            return this;
        }

        public bool MoveNext() => _step++ == 0;

        public void Reset() => _step = 0;
    }
}
