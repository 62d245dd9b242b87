/*
 * Checks how a recorder turns timestamps and counters from a run of frames into the figures of a
 * performance report. Each test starts it, feeds it invented frames, stops it and compares the
 * summary; the times are computed from Stopwatch ticks rather than measured, so the expected
 * numbers don't depend on the machine's speed. The first test passes timestamps alone, the second
 * adds running totals per step of the frame, and the third counts scene draws. What arrives before
 * Start or after Stop must leave no trace.
 */
using System.Diagnostics;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Raylib;

namespace Driftwater.Engine.Raylib.Tests.Rendering;

public class FrameCostRecorderTests
{
    [Fact]
    public void Frames_split_into_update_draw_and_present_and_summarise_by_median_while_recording()
    {
        var recorder = new FrameCostRecorder(capacity: 5);
        var ticksPerMs = Stopwatch.Frequency / 1000.0;
        // The count is read before Start, so a reset made by Start could not hide a frame taken
        // too early.
        recorder.Record(1, 2, 3);
        Assert.Equal(0, recorder.Count);

        var t = Stopwatch.GetTimestamp();
        recorder.Start(t);
        // Stopwatch's tick length differs between machines, so times are written in milliseconds
        // and converted.
        long At(double ms) => t + (long)(ms * ticksPerMs);

        // Frames of 10 ms (1 update, 2 drawing, 7 presenting) and one slow one of 30 ms, one more than fits.
        double[] lengths = [10, 10, 30, 10, 10, 10];
        var end = 0.0;
        foreach (var length in lengths)
        {
            // A frame begins where the last one ended, as Record gets just the ends of updating,
            // drawing and presenting. The third frame runs from 20 to 50 ms with marks at 21, 23
            // and 50: 1 ms update, 2 drawing, 27 presenting.
            var start = end;
            end += length;
            recorder.Record(At(start + 1), At(start + 3), At(end));
        }

        Assert.Equal(6, recorder.Count);
        recorder.Stop();
        // Without Stop's effect this would raise the count to 7 and lengthen the recorded time.
        recorder.Record(At(end + 1), At(end + 2), At(end + 10));
        var summary = recorder.Summarise();
        Assert.Equal(6, summary.Frames);
        Assert.Equal(10, summary.MedianFrame, 0.01);
        // The five frames kept are 10, 10, 10, 10 and 30 ms when sorted: the middle one is 10, and
        // the 95 % figure falls on the 30.
        Assert.Equal(30, summary.SlowFrame, 0.01);
        Assert.Equal(1, summary.MedianUpdate, 0.01);
        Assert.Equal(2, summary.MedianDraw, 0.01);
        Assert.Equal(7, summary.MedianPresent, 0.01);

        // The sixth frame is not kept for the medians but counts in the rate, up to the last frame presented.
        Assert.Equal(0.080, summary.Seconds, 1e-6);
        Assert.Equal(6 / summary.Seconds, summary.FramesPerSecond, 0.01);
        Assert.Contains(" fps; frame median 10.00 ms (95 %: 30.00); update 1.00, draw calls 2.00, present 7.00 ms", summary.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Given_the_hosts_totals_frames_split_by_step_with_percentiles_worst_frames_and_allocations_per_step()
    {
        // A hundred frames: physics 1 ms (Jitter2's step 0.5 ms of it) except one of 9 ms, updates 0.2 ms,
        // routines 0.1 ms, hooks 0.3 ms; Jitter2's step allocates 8 bytes in every frame, the updates 40 bytes
        // in every tenth.
        var ticksPerMs = Stopwatch.Frequency / 1000.0;
        long Ticks(double ms) => (long)(ms * ticksPerMs);
        var recorder = new FrameCostRecorder(capacity: 200);
        var totals = default(FrameCostTotals);
        var t = Stopwatch.GetTimestamp();
        // These totals are the baseline that the first frame's totals are compared with.
        recorder.Start(t, totals);
        for (var frame = 1; frame <= 100; frame++)
        {
            var physics = frame == 50 ? 9.0 : 1.0;
            // The totals keep growing, so a frame's own cost is the difference from the totals
            // before it: physics goes from 49 to 58 ms at frame 50, which makes 9 ms.
            totals = totals with
            {
                Frames = frame,
                Input = totals.Input + Ticks(0.3),
                InputHooks = totals.InputHooks + Ticks(0.3),
                Updates = totals.Updates + Ticks(0.2),
                Physics = totals.Physics + Ticks(physics),
                PhysicsLibrary = totals.PhysicsLibrary + Ticks(physics / 2),
                Routines = totals.Routines + Ticks(0.1),
                PhysicsLibraryAllocatedBytes = totals.PhysicsLibraryAllocatedBytes + 8,
                Allocated = totals.Allocated with { Updates = totals.Allocated.Updates + (frame % 10 == 0 ? 40 : 0), Physics = totals.Allocated.Physics + 8 },
            };
            // Frames end 16 ms apart. The marks at 4 and 3 ms before the end give 1 ms of draw
            // calls and 3 ms of presenting, 4 ms of drawing together.
            var end = t + Ticks(frame * 16.0);
            recorder.Record(totals, end - Ticks(4), end - Ticks(3), end);
        }

        recorder.Stop();
        var report = recorder.Report();

        Assert.Equal(100, report.Frames);
        Assert.Equal(
            ["frame", "  without hooks", "input", "  input hooks", "updates", "physics", "  Jitter2's step", "routines", "drawing", "  draw calls", "  present"],
            report.Stages.Select(s => s.Name));
        // The two leading spaces of some names mark a part of a stage and belong to the name, so a
        // lookup must include them.
        var physicsStage = report.Stages.Single(s => s.Name == "physics");
        // Sorted, 99 frames of 1 ms come before the single 9 ms one, so the 99th percentile stays
        // at 1 and just the worst frame shows it.
        Assert.Equal((1.0, 1.0, 9.0), (Math.Round(physicsStage.Median, 3), Math.Round(physicsStage.Percentile99, 3), Math.Round(physicsStage.Worst, 3)));
        Assert.Equal(0.5, report.Stages.Single(s => s.Name == "  Jitter2's step").Median, 3);
        Assert.Equal(16.0 - 0.3, report.Stages.Single(s => s.Name == "  without hooks").Median, 3);
        Assert.Equal(4.0, report.Stages.Single(s => s.Name == "drawing").Median, 3);
        Assert.Equal(3.0, report.Stages.Single(s => s.Name == "  present").Median, 3);

        Assert.Equal(8.0, report.PhysicsLibraryBytesPerFrame);
        var updates = report.StepAllocations.Single(a => a.Step == FrameStep.Updates);
        // Ten frames of 40 bytes are 400 bytes, averaged over all 100 frames, while the frame
        // count takes in just those that allocated.
        Assert.Equal((4.0, 10), (updates.BytesPerFrame, updates.Frames));
        Assert.Equal((8.0, 100), (report.StepAllocations.Single(a => a.Step == FrameStep.Physics).BytesPerFrame, report.StepAllocations.Single(a => a.Step == FrameStep.Physics).Frames));
        Assert.Equal(3, report.Collections.Count);

        var text = new StringWriter();
        report.WriteTo(text);
        Assert.Contains("  physics               1.000     1.000     9.000", text.ToString());
        Assert.Contains("by step: input 0 (0 frames), updates 4 (10 frames), physics 8 (100 frames)", text.ToString());
    }

    [Fact]
    public void Scene_draws_count_only_while_recording_as_a_mean_and_a_peak_and_start_again_at_each_start()
    {
        var recorder = new FrameCostRecorder(capacity: 4);
        recorder.RecordScene(500, 900);
        recorder.Start();
        recorder.RecordScene(30, 100);
        recorder.RecordScene(60, 300);
        recorder.RecordScene(33, 110);
        recorder.Stop();
        recorder.RecordScene(500, 900);
        // Draw calls: (30 + 60 + 33) / 3 = 41, peak 60. Uploads: (100 + 300 + 110) / 3 = 170, peak
        // 300. Either call with 500 and 900 would change both peaks.
        Assert.Equal(new SceneDrawFigures(3, 41, 60, 170, 300), recorder.SceneDraws);
        Assert.Equal("scene draw calls 41.0 a frame (peak 60), uniform uploads 170.0 (peak 300) over 3 frames", recorder.SceneDraws.ToString());

        recorder.Start();
        Assert.Equal(default, recorder.SceneDraws);
    }
}
