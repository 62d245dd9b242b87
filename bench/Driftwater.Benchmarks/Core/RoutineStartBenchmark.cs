using System.Collections;
using BenchmarkDotNet.Attributes;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;

namespace Driftwater.Benchmarks.Core;

/// <summary>
/// Starting a short routine (one wait for the end of the frame) and running it to its end: with a handle
/// (<c>StartRoutine</c> of a compiler-made iterator: the iterator and the engine's bookkeeping are new each
/// time) against without one (<c>RunRoutine</c> of <see cref="TimedSteps"/>: 0 bytes once warm), as the game
/// starts its routines, and such a routine stopped while it waits (0 bytes too). The game's own routines are
/// in <c>Game/GameRoutineBenchmark</c>.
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
        _starter.RunRoutine(_starter.Reusable.Start());
        _test.Frame();
    }

    /// <summary>Stopped while it waits and started again at once, as a jet's cycle or a mover's move restarts (0 bytes).</summary>
    [Benchmark]
    public void StoppedAndStartedAgain()
    {
        _starter.RunRoutine(_starter.Reusable.Start());
        _starter.StopAllRoutines();
        _test.Frame();
    }

    private static IEnumerator Steps()
    {
        yield return Wait.EndOfFrame;
    }

    private sealed class Starter : Behaviour
    {
        /// <summary>The same steps as <see cref="Steps"/>, written once.</summary>
        public TimedSteps Reusable { get; } = new TimedSteps().WaitEndOfFrame();
    }
}
