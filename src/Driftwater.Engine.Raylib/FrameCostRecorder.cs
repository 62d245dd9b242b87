using System.Diagnostics;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// Times the frames of a window run while recording: each frame's length (from the end of one
/// presented frame to the end of the next) split into the host's update (everything before drawing),
/// issuing the draw calls, and presenting (the swap, in which a software rasteriser does most of the
/// GPU's work, and any wait for the display). Kept in arrays made once; recording allocates nothing.
/// It also reads the processor time of the whole process at the start and the end: with a software
/// rasteriser, whose threads do the GPU's work, that is the frame's work whatever else the machine runs,
/// when the frame rate depends on the machine's load.
/// </summary>
/// <remarks>
/// The window backend feeds it every drawn frame (<see cref="RaylibBackend.FrameCosts"/>);
/// <see cref="Summarise"/> gives medians and the frame rate of what was recorded.
/// </remarks>
public sealed class FrameCostRecorder
{
    private readonly float[] _frame;
    private readonly float[] _update;
    private readonly float[] _draw;
    private readonly float[] _present;
    private long _lastPresented;
    private long _startedAt;
    private long _stoppedAt;
    private TimeSpan _processorAtStart;
    private TimeSpan _processorAtStop;
    private int _count;
    private int _total;

    /// <summary>A recorder that keeps at most <paramref name="capacity"/> frames (later ones count in the frame rate only).</summary>
    public FrameCostRecorder(int capacity = 60 * 600)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _frame = new float[capacity];
        _update = new float[capacity];
        _draw = new float[capacity];
        _present = new float[capacity];
    }

    /// <summary>True between <see cref="Start"/> and <see cref="Stop"/>.</summary>
    public bool IsRecording { get; private set; }

    /// <summary>The frames recorded so far.</summary>
    public int Count => _total;

    /// <summary>Seconds from <see cref="Start"/> to the last recorded frame (or to <see cref="Stop"/>).</summary>
    public double Seconds => _startedAt == 0 ? 0 : Stopwatch.GetElapsedTime(_startedAt, IsRecording ? _lastPresented : _stoppedAt).TotalSeconds;

    /// <summary>Forgets what was recorded and records from the next frame on, counting time from <paramref name="at"/> (a <see cref="Stopwatch.GetTimestamp"/>; 0: now).</summary>
    public void Start(long at = 0)
    {
        _count = 0;
        _total = 0;
        _lastPresented = 0;
        _startedAt = at != 0 ? at : Stopwatch.GetTimestamp();
        _stoppedAt = _startedAt;
        _processorAtStart = ProcessorTime();
        IsRecording = true;
    }

    /// <summary>Stops recording; what was recorded stays for <see cref="Summarise"/>.</summary>
    public void Stop()
    {
        if (IsRecording)
        {
            IsRecording = false;
            _processorAtStop = ProcessorTime();
            _stoppedAt = _lastPresented != 0 ? _lastPresented : Stopwatch.GetTimestamp();
        }
    }

    /// <summary>
    /// One frame, by timestamps (<see cref="Stopwatch.GetTimestamp"/>): when drawing began, when the draw
    /// calls were issued, and when the frame was presented.
    /// </summary>
    public void Record(long drawStart, long drawIssued, long presented)
    {
        if (!IsRecording)
        {
            return;
        }

        // The first frame after Start measures from Start.
        var previous = _lastPresented != 0 ? _lastPresented : _startedAt;
        _lastPresented = presented;
        _total++;
        if (_count == _frame.Length)
        {
            return;
        }

        _frame[_count] = Milliseconds(previous, presented);
        _update[_count] = Milliseconds(previous, Math.Max(previous, drawStart));
        _draw[_count] = Milliseconds(drawStart, drawIssued);
        _present[_count] = Milliseconds(drawIssued, presented);
        _count++;
    }

    /// <summary>The frame rate of the frames recorded and the medians of those kept (all zero when none were).</summary>
    public FrameCostSummary Summarise()
    {
        var seconds = Seconds;
        return new FrameCostSummary(
            _total,
            seconds,
            seconds > 0 ? _total / seconds : 0,
            Percentile(_frame, 0.5),
            Percentile(_frame, 0.95),
            Percentile(_update, 0.5),
            Percentile(_draw, 0.5),
            Percentile(_present, 0.5),
            _total > 0 ? ((IsRecording ? ProcessorTime() : _processorAtStop) - _processorAtStart).TotalMilliseconds / _total : 0);
    }

    private static TimeSpan ProcessorTime()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime;
    }

    private double Percentile(float[] values, double fraction)
    {
        if (_count == 0)
        {
            return 0;
        }

        var sorted = values.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(_count - 1, (int)(fraction * _count))];
    }

    private static float Milliseconds(long from, long to) => (float)Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
}
