using System.Globalization;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Raylib;
using Driftwater.Game.Autoplay;

namespace Driftwater;

/// <summary>
/// The frame-cost report of a timed run (<c>--report</c>): after a warm-up in game time it records every frame
/// with the frame-cost recorder (the window backend's own, which adds the drawing; a recorder of its own
/// headless), checks the drift-object pools every few seconds and samples the pools and the memory every
/// minute, then prints the steps' percentiles, the allocations, the collections, the peak memory and the
/// samples.
/// </summary>
internal sealed class FrameReport
{
    /// <summary>Seconds of game time between two checks of the drift objects.</summary>
    private const float CheckEvery = 5f;

    /// <summary>Seconds of game time between two samples of the pools and the memory.</summary>
    private const float SampleEvery = 600f;

    private readonly FrameCostRecorder _recorder;
    private readonly bool _drawnByBackend;
    private readonly float _warmUp;
    private readonly PoolWatch _pools;
    private float _nextCheck = CheckEvery;
    private float _nextSample;
    private bool _started;

    public FrameReport(Host host, IHostBackend backend, float seconds, float? warmUp)
    {
        _warmUp = warmUp ?? Math.Min(60f, seconds / 4f);
        _nextSample = _warmUp;
        _pools = new PoolWatch(host);
        if (backend is RaylibBackend window)
        {
            _recorder = window.FrameCosts;
            _drawnByBackend = true;
        }
        else
        {
            // Made before the run, big enough for every frame after the warm-up (paused frames included).
            var frames = (int)Math.Min(int.MaxValue / 2, Math.Max(0f, seconds - _warmUp) * 60f * 1.25f) + 600;
            _recorder = new FrameCostRecorder(frames);
        }
    }

    /// <summary>Where the warm-up ended, seconds of game time.</summary>
    public float WarmUp => _warmUp;

    /// <summary>After each frame: starts recording once the warm-up is over, records the frame, checks and samples the pools.</summary>
    public void AfterFrame(Host host)
    {
        var time = host.Time.Time;
        if (!_started)
        {
            if (time < _warmUp)
            {
                return;
            }

            _started = true;
            _recorder.Start(totals: host.CostTotals);
            return;
        }

        if (!_drawnByBackend)
        {
            _recorder.Record(host.CostTotals);
        }

        if (time >= _nextCheck)
        {
            _nextCheck = time + CheckEvery;
            if (!_pools.Check())
            {
                host.Log.Error($"Soak check: {_pools.Faults[^1]}");
            }
        }

        if (time >= _nextSample)
        {
            _nextSample = time + SampleEvery;
            _pools.Sample();
        }
    }

    /// <summary>Stops recording and prints the report.</summary>
    public void Write(Host host, TextWriter output)
    {
        _recorder.Stop();
        _pools.Sample();
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c, $"frame costs after a warm-up of {_warmUp:0} s of game time, to {host.Time.Time:0} s ({(_drawnByBackend ? "in the window" : "headless")}, {Environment.ProcessorCount} processor{(Environment.ProcessorCount == 1 ? "" : "s")}):"));
        if (!_started)
        {
            output.WriteLine("  nothing was measured: the run ended within its warm-up.");
            return;
        }

        _recorder.Report().WriteTo(output);
        output.WriteLine(string.Create(c, $"drift objects checked {_pools.Checks} times ({_pools.Faults.Count} faults); pools and memory (without forcing a collection):"));
        foreach (var sample in _pools.Samples)
        {
            output.WriteLine($"  {sample}");
        }
    }
}
