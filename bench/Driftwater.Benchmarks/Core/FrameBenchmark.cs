using System.Collections;
using BenchmarkDotNet.Attributes;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;

namespace Driftwater.Benchmarks.Core;

/// <summary>
/// The cost of one headless frame with 1,000 behaviours that update and 200 routines that wait on seconds
/// and on the end of the frame. Steady state should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private TestHost _test = null!;

    [GlobalSetup]
    public void Setup()
    {
        _test = new TestHost();
        for (var i = 0; i < 1000; i++)
        {
            var spinner = _test.CreateObject($"spinner{i}").AddComponent<Spinner>();
            if (i < 200)
            {
                spinner.StartRoutine(spinner.Pulse(0.05f + i * 0.001f));
            }
        }

        // Warm up: starts, lists and pools reach their steady size.
        _test.Frames(240);
    }

    [GlobalCleanup]
    public void Cleanup() => _test.Dispose();

    [Benchmark]
    public void Frame() => _test.Frame();

    private sealed class Spinner : Behaviour
    {
        private float _angle;

        public int Pulses { get; private set; }

        public IEnumerator Pulse(float period)
        {
            while (true)
            {
                yield return Wait.Seconds(period);
                Pulses++;
                yield return Wait.EndOfFrame;
            }
        }

        protected internal override void OnUpdate() => _angle += 90f * Host.Time.Delta;
    }
}
