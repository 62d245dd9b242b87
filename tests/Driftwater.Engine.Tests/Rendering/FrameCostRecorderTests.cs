using System.Diagnostics;
using Driftwater.Engine.Raylib;

namespace Driftwater.Engine.Tests.Rendering;

public class FrameCostRecorderTests
{
    [Fact]
    public void Frames_split_into_update_draw_and_present_and_summarise_by_median_while_recording()
    {
        var recorder = new FrameCostRecorder(capacity: 5);
        // Stopwatch ticks differ in length between machines, so milliseconds are converted through
        // its frequency.
        var ticksPerMs = Stopwatch.Frequency / 1000.0;
        // A record before the start must be ignored, which is why these meaningless timestamps do
        // no harm.
        recorder.Record(1, 2, 3);
        Assert.Equal(0, recorder.Count);

        var t = Stopwatch.GetTimestamp();
        recorder.Start(t);
        long At(double ms) => t + (long)(ms * ticksPerMs);

        // Frames of 10 ms (1 update, 2 drawing, 7 presenting) and one slow one of 30 ms, one more than fits.
        double[] lengths = [10, 10, 30, 10, 10, 10];
        var end = 0.0;
        foreach (var length in lengths)
        {
            var start = end;
            end += length;
            // The three times are the ends of updating, drawing and presenting. In the first frame
            // they are 1, 3 and 10 ms, which gives parts of 1, 2 and 7 ms.
            recorder.Record(At(start + 1), At(start + 3), At(end));
        }

        Assert.Equal(6, recorder.Count);
        recorder.Stop();
        // A record after the stop must not count either; the summary still has six frames.
        recorder.Record(At(end + 1), At(end + 2), At(end + 10));
        var summary = recorder.Summarise();
        Assert.Equal(6, summary.Frames);
        Assert.Equal(10, summary.MedianFrame, 0.01);
        // The five frames kept are 10, 10, 30, 10 and 10 ms: the median ignores the slow one and
        // the 95 % figure lands on it.
        Assert.Equal(30, summary.SlowFrame, 0.01);
        Assert.Equal(1, summary.MedianUpdate, 0.01);
        Assert.Equal(2, summary.MedianDraw, 0.01);
        Assert.Equal(7, summary.MedianPresent, 0.01);

        // The sixth frame is not kept for the medians but counts in the rate, up to the last frame presented.
        Assert.Equal(0.080, summary.Seconds, 1e-6);
        // The six frames last 80 ms in all, so the rate is 6 / 0.08 = 75 per second.
        Assert.Equal(6 / summary.Seconds, summary.FramesPerSecond, 0.01);
        Assert.Contains(" fps; frame median 10.00 ms (95 %: 30.00); update 1.00, draw calls 2.00, present 7.00 ms", summary.ToString(), StringComparison.Ordinal);
    }
}
