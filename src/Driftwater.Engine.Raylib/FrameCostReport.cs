using System.Globalization;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// Everything a <see cref="FrameCostRecorder"/> measured: each step's percentiles, the bytes allocated per
/// frame (the main thread's, and the share of it that Jitter2's step allocated), the garbage collections and
/// the peak memory.
/// </summary>
public sealed record FrameCostReport
{
    /// <summary>Frames recorded.</summary>
    public int Frames { get; init; }

    /// <summary>Real time they took, seconds.</summary>
    public double Seconds { get; init; }

    /// <summary>Frames over seconds.</summary>
    public double FramesPerSecond { get; init; }

    /// <summary>Processor time of the whole process (every thread) per frame, milliseconds.</summary>
    public double ProcessorPerFrame { get; init; }

    /// <summary>The whole frame, then each step.</summary>
    public IReadOnlyList<FrameCostStage> Stages { get; init; } = [];

    /// <summary>True when the host's steps were split (the recorder had the host's totals).</summary>
    public bool StepsSplit { get; init; }

    /// <summary>Bytes the main thread allocated per frame, on average.</summary>
    public double MainThreadBytesPerFrame { get; init; }

    /// <summary>Of <see cref="MainThreadBytesPerFrame"/>, what Jitter2's step allocated.</summary>
    public double PhysicsLibraryBytesPerFrame { get; init; }

    /// <summary>What the main thread allocated outside Jitter2's step, per frame: the engine's and the game's own.</summary>
    public double OwnBytesPerFrame => MainThreadBytesPerFrame - PhysicsLibraryBytesPerFrame;

    /// <summary>Frames (of those kept) in which the main thread allocated anything outside Jitter2's step.</summary>
    public int FramesThatAllocated { get; init; }

    /// <summary>Frames kept for the percentiles and the count above.</summary>
    public int FramesKept { get; init; }

    /// <summary>What each step of the frame allocated on the main thread (when the steps were split).</summary>
    public IReadOnlyList<FrameStepAllocation> StepAllocations { get; init; } = [];

    /// <summary>Bytes the other threads (the thread pool, the runtime) allocated while recording, in all.</summary>
    public long OtherThreadsBytes { get; init; }

    /// <summary>Garbage collections while recording, by generation (0, 1, 2).</summary>
    public IReadOnlyList<int> Collections { get; init; } = [0, 0, 0];

    /// <summary>Garbage collections since the process started, by generation.</summary>
    public IReadOnlyList<int> CollectionsSinceStart { get; init; } = [0, 0, 0];

    /// <summary>The largest managed heap seen while recording, bytes.</summary>
    public long PeakManagedBytes { get; init; }

    /// <summary>The process's peak working set since it started, bytes.</summary>
    public long PeakWorkingSetBytes { get; init; }

    /// <summary>Writes the report as a small table, one line per step, then the memory lines.</summary>
    public void WriteTo(TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(c, "{0} frames in {1:0.0} s of real time: {2:0} fps, processor {3:0.000} ms per frame", Frames, Seconds, FramesPerSecond, ProcessorPerFrame));
        output.WriteLine("  step                 median      99 %     worst  (ms)");
        foreach (var stage in Stages)
        {
            output.WriteLine(string.Format(c, "  {0,-18} {1,8:0.000}  {2,8:0.000}  {3,8:0.000}", stage.Name, stage.Median, stage.Percentile99, stage.Worst));
        }

        output.WriteLine(string.Format(
            c,
            "allocated per frame: {0:0.#} bytes on the main thread, of which Jitter2's step {1:0.#} and ours {2:0.#} ({3} of {4} frames allocated outside Jitter2's step); other threads {5:N0} bytes in all",
            MainThreadBytesPerFrame,
            PhysicsLibraryBytesPerFrame,
            OwnBytesPerFrame,
            FramesThatAllocated,
            FramesKept,
            OtherThreadsBytes));
        if (StepAllocations.Count > 0)
        {
            output.WriteLine("  by step: " + string.Join(", ", StepAllocations.Select(a => string.Format(c, "{0} {1:0.#} ({2} frames)", a.Step.ToString().ToLowerInvariant(), a.BytesPerFrame, a.Frames))));
        }

        output.WriteLine(string.Format(
            c,
            "garbage collections: gen 0: {0}, gen 1: {1}, gen 2: {2} (since the start: {3}, {4}, {5})",
            Collections[0],
            Collections[1],
            Collections[2],
            CollectionsSinceStart[0],
            CollectionsSinceStart[1],
            CollectionsSinceStart[2]));
        output.WriteLine(string.Format(c, "peak memory: managed heap {0:0.0} MB, working set {1:0.0} MB", PeakManagedBytes / 1048576.0, PeakWorkingSetBytes / 1048576.0));
    }
}
