using System.Diagnostics;
using Driftwater.Engine.Physics;

namespace Driftwater.Engine.Hosting;

/// <summary>
/// Times the steps of each frame and counts what the main thread allocates in them: the host starts it at
/// the top of a frame and laps it at the end of every step. Nothing here allocates.
/// </summary>
internal sealed class FrameCostMeter
{
    private readonly long[] _stepTicks = new long[6];
    private readonly long[] _stepBytes = new long[6];
    private long _hookTicks;
    private long _hooksFrom;
    private long _mark;
    private long _bytes;

    /// <summary>Starts timing the frame's first step.</summary>
    public void StartFrame()
    {
        _mark = Stopwatch.GetTimestamp();
        _bytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Marks the start of the input hooks, which are counted apart inside the input step.</summary>
    public void StartHooks() => _hooksFrom = Stopwatch.GetTimestamp();

    /// <summary>Marks the end of the input hooks.</summary>
    public void EndHooks() => _hookTicks += Stopwatch.GetTimestamp() - _hooksFrom;

    /// <summary>
    /// Adds the ticks and the main thread's allocations since the last lap (or the frame's start) to
    /// <paramref name="step"/>, and starts timing the next step.
    /// </summary>
    public void Lap(FrameStep step)
    {
        var now = Stopwatch.GetTimestamp();
        _stepTicks[(int)step] += now - _mark;
        _mark = now;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        _stepBytes[(int)step] += allocated - _bytes;
        _bytes = allocated;
    }

    /// <summary>The running totals after <paramref name="frames"/> frames, with Jitter2's own share from <paramref name="physics"/>.</summary>
    public FrameCostTotals Totals(long frames, PhysicsWorld physics) => new(
        frames,
        _stepTicks[(int)FrameStep.Input],
        _hookTicks,
        _stepTicks[(int)FrameStep.Updates],
        _stepTicks[(int)FrameStep.Physics],
        physics.LibraryTicks,
        _stepTicks[(int)FrameStep.Routines],
        _stepTicks[(int)FrameStep.Drawing],
        _stepTicks[(int)FrameStep.Other],
        physics.LibraryAllocatedBytes,
        new FrameStepBytes(_stepBytes[0], _stepBytes[1], _stepBytes[2], _stepBytes[3], _stepBytes[4], _stepBytes[5]));
}
