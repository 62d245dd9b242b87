using System.Diagnostics;
using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// Times the frames of a run while recording. A drawn frame's length (from the end of one presented frame
/// to the end of the next) splits into the host's update (everything before drawing), issuing the draw
/// calls, and presenting (the swap, in which a software rasteriser does most of the GPU's work, and any
/// wait for the display). Given the host's running totals (<see cref="Host.CostTotals"/>) it also splits
/// the frame by the host's steps (input, updates, physics with Jitter2's step apart, routines, drawing) and
/// counts the bytes the main thread allocated in each frame, those Jitter2's step allocated, the garbage
/// collections and the peak memory. Kept in arrays made once; recording allocates nothing.
/// It also reads the processor time of the whole process at the start and the end: with a software
/// rasteriser, whose threads do the GPU's work, that is the frame's work whatever else the machine runs,
/// when the frame rate depends on the machine's load.
/// </summary>
/// <remarks>
/// The window backend feeds it every drawn frame (<see cref="RaylibBackend.FrameCosts"/>); a run without a
/// window feeds it each frame after the host ran it (<see cref="Record(in FrameCostTotals)"/>).
/// <see cref="Summarise"/> gives medians and the frame rate of what was recorded, <see cref="Report"/> every
/// step's percentiles and the memory figures.
/// </remarks>
public sealed class FrameCostRecorder
{
    private readonly float[][] _columns;
    private readonly float[] _worst = new float[(int)FrameCostColumn.Count];
    private readonly long[] _allocated;
    private readonly long[] _libraryAllocated;
    private const int StepCount = (int)FrameStep.Other + 1;
    private FrameCostTotals _lastTotals;
    private long _lastPresented;
    private long _startedAt;
    private long _stoppedAt;
    private long _lastAllocated;
    private long _processAllocatedAtStart;
    private long _processAllocatedAtStop;
    private long _mainAllocatedTotal;
    private long _libraryAllocatedTotal;
    private long _peakManaged;
    private readonly long[] _stepBytes = new long[StepCount];
    private readonly int[] _stepFrames = new int[StepCount];
    private readonly int[] _collectionsAtStart = new int[3];
    private readonly int[] _collectionsAtStop = new int[3];
    private TimeSpan _processorAtStart;
    private TimeSpan _processorAtStop;
    private int _count;
    private int _total;
    private bool _hasTotals;
    private int _sceneFrames;
    private long _drawCallsTotal;
    private long _uniformUploadsTotal;
    private int _peakDrawCalls;
    private int _peakUniformUploads;

    /// <summary>A recorder that keeps at most <paramref name="capacity"/> frames (later ones count in the rate, the worst frames and the totals only).</summary>
    public FrameCostRecorder(int capacity = 60 * 600)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _columns = new float[(int)FrameCostColumn.Count][];
        for (var i = 0; i < _columns.Length; i++)
        {
            _columns[i] = new float[capacity];
        }

        _allocated = new long[capacity];
        _libraryAllocated = new long[capacity];
    }

    /// <summary>True between <see cref="Start"/> and <see cref="Stop"/>.</summary>
    public bool IsRecording { get; private set; }

    /// <summary>The frames recorded so far.</summary>
    public int Count => _total;

    /// <summary>Seconds from <see cref="Start"/> to the last recorded frame (or to <see cref="Stop"/>).</summary>
    public double Seconds => _startedAt == 0 ? 0 : Stopwatch.GetElapsedTime(_startedAt, IsRecording ? _lastPresented : _stoppedAt).TotalSeconds;

    /// <summary>
    /// Forgets what was recorded and records from the next frame on, counting time from <paramref name="at"/>
    /// (a <see cref="Stopwatch.GetTimestamp"/>; 0: now) and the host's steps from <paramref name="totals"/>
    /// (its <see cref="Host.CostTotals"/> now; none: the steps are not split).
    /// </summary>
    public void Start(long at = 0, FrameCostTotals? totals = null)
    {
        _count = 0;
        _total = 0;
        _lastPresented = 0;
        _sceneFrames = 0;
        _drawCallsTotal = 0;
        _uniformUploadsTotal = 0;
        _peakDrawCalls = 0;
        _peakUniformUploads = 0;
        Array.Clear(_worst);
        _hasTotals = totals.HasValue;
        _lastTotals = totals ?? default;
        _mainAllocatedTotal = 0;
        _libraryAllocatedTotal = 0;
        Array.Clear(_stepBytes);
        Array.Clear(_stepFrames);
        _peakManaged = GC.GetTotalMemory(forceFullCollection: false);
        for (var generation = 0; generation < 3; generation++)
        {
            _collectionsAtStart[generation] = GC.CollectionCount(generation);
        }

        _processAllocatedAtStart = GC.GetTotalAllocatedBytes(precise: true);
        _lastAllocated = GC.GetAllocatedBytesForCurrentThread();
        _startedAt = at != 0 ? at : Stopwatch.GetTimestamp();
        _stoppedAt = _startedAt;
        _processorAtStart = ProcessorTime();
        IsRecording = true;
    }

    /// <summary>Stops recording; what was recorded stays for <see cref="Summarise"/> and <see cref="Report"/>.</summary>
    public void Stop()
    {
        if (IsRecording)
        {
            IsRecording = false;
            _processorAtStop = ProcessorTime();
            _processAllocatedAtStop = GC.GetTotalAllocatedBytes(precise: true);
            for (var generation = 0; generation < 3; generation++)
            {
                _collectionsAtStop[generation] = GC.CollectionCount(generation);
            }

            _stoppedAt = _lastPresented != 0 ? _lastPresented : Stopwatch.GetTimestamp();
        }
    }

    /// <summary>
    /// One drawn frame, by timestamps (<see cref="Stopwatch.GetTimestamp"/>): when drawing began, when the draw
    /// calls were issued, and when the frame was presented; the host's steps are not split.
    /// </summary>
    public void Record(long drawStart, long drawIssued, long presented) => Record(_lastTotals, drawStart, drawIssued, presented);

    /// <summary>
    /// One drawn frame, as <see cref="Record(long, long, long)"/>, with the host's totals read while it draws
    /// (<see cref="Host.CostTotals"/>). The frame runs from the last one presented, so it holds the end of the
    /// host's previous frame (its end-of-frame routines and deferred changes) and this one up to its drawing.
    /// </summary>
    public void Record(in FrameCostTotals totals, long drawStart, long drawIssued, long presented)
    {
        if (!IsRecording)
        {
            return;
        }

        RecordRow(totals, drawStart, drawIssued, presented, drawn: true);
    }

    /// <summary>
    /// One frame that nothing drew (a run without a window), ending now, with the host's totals read after
    /// it ran the frame (<see cref="Host.CostTotals"/>).
    /// </summary>
    public void Record(in FrameCostTotals totals)
    {
        if (!IsRecording)
        {
            return;
        }

        var now = Stopwatch.GetTimestamp();
        RecordRow(totals, now, now, now, drawn: false);
    }

    /// <summary>
    /// The draw calls and uniform uploads of a frame that drew the 3D scene (<see cref="SceneDrawFigures"/>),
    /// counted while recording.
    /// </summary>
    public void RecordScene(int drawCalls, int uniformUploads)
    {
        if (!IsRecording)
        {
            return;
        }

        _sceneFrames++;
        _drawCallsTotal += drawCalls;
        _uniformUploadsTotal += uniformUploads;
        _peakDrawCalls = Math.Max(_peakDrawCalls, drawCalls);
        _peakUniformUploads = Math.Max(_peakUniformUploads, uniformUploads);
    }

    /// <summary>The scene's draw calls and uniform uploads per frame over the frames recorded that drew it.</summary>
    public SceneDrawFigures SceneDraws => new(
        _sceneFrames,
        _sceneFrames > 0 ? (double)_drawCallsTotal / _sceneFrames : 0,
        _peakDrawCalls,
        _sceneFrames > 0 ? (double)_uniformUploadsTotal / _sceneFrames : 0,
        _peakUniformUploads);

    /// <summary>The frame rate of the frames recorded and the medians of those kept (all zero when none were).</summary>
    public FrameCostSummary Summarise()
    {
        var seconds = Seconds;
        return new FrameCostSummary(
            _total,
            seconds,
            seconds > 0 ? _total / seconds : 0,
            Percentile(FrameCostColumn.Frame, 0.5),
            Percentile(FrameCostColumn.Frame, 0.95),
            Percentile(FrameCostColumn.BeforeDrawing, 0.5),
            Percentile(FrameCostColumn.DrawCalls, 0.5),
            Percentile(FrameCostColumn.Present, 0.5),
            _total > 0 ? (ProcessorNow() - _processorAtStart).TotalMilliseconds / _total : 0);
    }

    /// <summary>
    /// Every step's median, 99th percentile and worst frame, the bytes allocated per frame (the main thread's,
    /// Jitter2's step's share, other threads'), the frames that allocated anything outside Jitter2's step, the
    /// collections by generation while recording, and the peak memory.
    /// </summary>
    public FrameCostReport Report()
    {
        var stages = new List<FrameCostStage>();
        void Add(string name, FrameCostColumn column) =>
            stages.Add(new FrameCostStage(name, Percentile(column, 0.5), Percentile(column, 0.99), _worst[(int)column]));

        Add("frame", FrameCostColumn.Frame);
        if (_hasTotals)
        {
            Add("  without hooks", FrameCostColumn.FrameWithoutHooks);
            Add("input", FrameCostColumn.Input);
            Add("  input hooks", FrameCostColumn.InputHooks);
            Add("updates", FrameCostColumn.Updates);
            Add("physics", FrameCostColumn.Physics);
            Add("  Jitter2's step", FrameCostColumn.PhysicsLibrary);
            Add("routines", FrameCostColumn.Routines);
        }

        Add("drawing", FrameCostColumn.Drawing);
        if (_worst[(int)FrameCostColumn.Present] > 0)
        {
            Add("  draw calls", FrameCostColumn.DrawCalls);
            Add("  present", FrameCostColumn.Present);
        }

        var framesThatAllocated = 0;
        for (var i = 0; i < _count; i++)
        {
            framesThatAllocated += _allocated[i] - _libraryAllocated[i] > 0 ? 1 : 0;
        }

        var processAllocated = (IsRecording ? GC.GetTotalAllocatedBytes(precise: true) : _processAllocatedAtStop) - _processAllocatedAtStart;
        var collections = new int[3];
        for (var generation = 0; generation < 3; generation++)
        {
            collections[generation] = (IsRecording ? GC.CollectionCount(generation) : _collectionsAtStop[generation]) - _collectionsAtStart[generation];
        }

        using var process = Process.GetCurrentProcess();
        var seconds = Seconds;
        return new FrameCostReport
        {
            Frames = _total,
            Seconds = seconds,
            FramesPerSecond = seconds > 0 ? _total / seconds : 0,
            ProcessorPerFrame = _total > 0 ? (ProcessorNow() - _processorAtStart).TotalMilliseconds / _total : 0,
            Stages = stages,
            StepsSplit = _hasTotals,
            MainThreadBytesPerFrame = _total > 0 ? (double)_mainAllocatedTotal / _total : 0,
            PhysicsLibraryBytesPerFrame = _total > 0 ? (double)_libraryAllocatedTotal / _total : 0,
            FramesThatAllocated = framesThatAllocated,
            FramesKept = _count,
            OtherThreadsBytes = Math.Max(0, processAllocated - _mainAllocatedTotal),
            StepAllocations = _hasTotals
                ? Enumerable.Range(0, StepCount).Select(i => new FrameStepAllocation((FrameStep)i, _total > 0 ? (double)_stepBytes[i] / _total : 0, _stepFrames[i])).ToArray()
                : [],
            Collections = collections,
            CollectionsSinceStart = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)],
            PeakManagedBytes = _peakManaged,
            PeakWorkingSetBytes = process.PeakWorkingSet64,
        };
    }

    private void RecordRow(in FrameCostTotals totals, long drawStart, long drawIssued, long presented, bool drawn)
    {
        // The first frame after Start measures from Start.
        var previous = _lastPresented != 0 ? _lastPresented : _startedAt;
        _lastPresented = presented;
        var allocatedNow = GC.GetAllocatedBytesForCurrentThread();
        var allocated = allocatedNow - _lastAllocated;
        _lastAllocated = allocatedNow;
        var libraryAllocated = totals.PhysicsLibraryAllocatedBytes - _lastTotals.PhysicsLibraryAllocatedBytes;
        _mainAllocatedTotal += allocated;
        _libraryAllocatedTotal += libraryAllocated;
        var managed = GC.GetTotalMemory(forceFullCollection: false);
        _peakManaged = Math.Max(_peakManaged, managed);

        var row = _count < _allocated.Length ? _count : -1;
        Put(row, FrameCostColumn.Frame, Milliseconds(previous, presented));
        Put(row, FrameCostColumn.BeforeDrawing, Milliseconds(previous, Math.Max(previous, drawStart)));
        Put(row, FrameCostColumn.DrawCalls, Milliseconds(drawStart, drawIssued));
        Put(row, FrameCostColumn.Present, Milliseconds(drawIssued, presented));
        Put(row, FrameCostColumn.Input, Ticks(totals.Input - _lastTotals.Input));
        var hooks = Ticks(totals.InputHooks - _lastTotals.InputHooks);
        Put(row, FrameCostColumn.InputHooks, hooks);
        Put(row, FrameCostColumn.FrameWithoutHooks, Math.Max(0f, Milliseconds(previous, presented) - hooks));
        Put(row, FrameCostColumn.Updates, Ticks(totals.Updates - _lastTotals.Updates));
        Put(row, FrameCostColumn.Physics, Ticks(totals.Physics - _lastTotals.Physics));
        Put(row, FrameCostColumn.PhysicsLibrary, Ticks(totals.PhysicsLibrary - _lastTotals.PhysicsLibrary));
        Put(row, FrameCostColumn.Routines, Ticks(totals.Routines - _lastTotals.Routines));
        Put(row, FrameCostColumn.Drawing, drawn ? Milliseconds(drawStart, presented) : Ticks(totals.Drawing - _lastTotals.Drawing));
        for (var step = 0; step < StepCount; step++)
        {
            var bytes = totals.Allocated[(FrameStep)step] - _lastTotals.Allocated[(FrameStep)step];
            _stepBytes[step] += bytes;
            _stepFrames[step] += bytes > 0 ? 1 : 0;
        }

        _lastTotals = totals;
        _total++;
        if (row >= 0)
        {
            _allocated[row] = allocated;
            _libraryAllocated[row] = libraryAllocated;
            _count++;
        }
    }

    private void Put(int row, FrameCostColumn column, float milliseconds)
    {
        var c = (int)column;
        _worst[c] = Math.Max(_worst[c], milliseconds);
        if (row >= 0)
        {
            _columns[c][row] = milliseconds;
        }
    }

    private TimeSpan ProcessorNow() => IsRecording ? ProcessorTime() : _processorAtStop;

    private static TimeSpan ProcessorTime()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime;
    }

    private double Percentile(FrameCostColumn column, double fraction)
    {
        if (_count == 0)
        {
            return 0;
        }

        // Nearest rank: the smallest value with at least that fraction of the frames at or below it.
        var sorted = _columns[(int)column].AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(fraction * _count) - 1, 0, _count - 1)];
    }

    private static float Milliseconds(long from, long to) => (float)Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    private static float Ticks(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);
}
