using System.Globalization;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// What a <see cref="FrameCostRecorder"/> measured: how many frames in how long, the frame rate, the
/// median and 95th-percentile frame, and the medians of the frame's parts, in milliseconds.
/// </summary>
/// <param name="Frames">Frames recorded.</param>
/// <param name="Seconds">Real time they took.</param>
/// <param name="FramesPerSecond">Frames over seconds.</param>
/// <param name="MedianFrame">The median frame, from one presented frame to the next.</param>
/// <param name="SlowFrame">The 95th percentile: one frame in twenty was slower.</param>
/// <param name="MedianUpdate">The host's work before drawing (input, physics, behaviours).</param>
/// <param name="MedianDraw">Issuing the draw calls.</param>
/// <param name="MedianPresent">Presenting: the swap, with the software rasteriser's work and any wait for the display.</param>
/// <param name="ProcessorPerFrame">Processor time of the whole process (every thread) per frame: the frame's work, whatever the machine's load.</param>
public readonly record struct FrameCostSummary(
    int Frames,
    double Seconds,
    double FramesPerSecond,
    double MedianFrame,
    double SlowFrame,
    double MedianUpdate,
    double MedianDraw,
    double MedianPresent,
    double ProcessorPerFrame)
{
    /// <summary>One line: "1200 frames in 20.0 s: 59.9 fps; frame median 16.70 ms (95 %: 17.90); update 1.20, draw calls 2.30, present 13.10 ms; processor 40.00 ms per frame".</summary>
    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "{0} frames in {1:0.0} s: {2:0.0} fps; frame median {3:0.00} ms (95 %: {4:0.00}); update {5:0.00}, draw calls {6:0.00}, present {7:0.00} ms; processor {8:0.00} ms per frame",
        Frames,
        Seconds,
        FramesPerSecond,
        MedianFrame,
        SlowFrame,
        MedianUpdate,
        MedianDraw,
        MedianPresent,
        ProcessorPerFrame);
}
