using System.Text.RegularExpressions;

namespace Driftwater.Tests.Executable;

/// <summary>The program's reports, each run as a child process: the frame-cost report of a timed run.</summary>
public sealed partial class ReportTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    private readonly string _folder = Directory.CreateTempSubdirectory("driftwater-report-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_timed_run_with_report_prints_every_steps_percentiles_the_allocations_the_collections_the_peak_memory_and_the_pool_checks()
    {
        var run = ChildProcess.Run(
            // No ad fills, so no frame stands still behind a revive's ad: every frame is one of game time.
            ["--headless", "--scene", "game", "--autoplay", "--seconds", "30", "--warm-up", "10", "--seed", "3", "--ad-fill-rate", "0", "--report", "--prefs", Path.Combine(_folder, "p.json")],
            _folder,
            Timeout);

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        var output = run.Output;
        Assert.Contains("frame costs after a warm-up of 10 s of game time, to 30 s (headless", output);

        // Twenty seconds of frames, each step with its median, 99th percentile and worst frame, in that order.
        var frames = int.Parse(FramesLine().Match(output).Groups[1].Value);
        Assert.InRange(frames, 20 * 60, 21 * 60);
        foreach (var step in new[] { "frame", "  without hooks", "input", "  input hooks", "updates", "physics", "  Jitter2's step", "routines", "drawing" })
        {
            var match = new Regex($@"^  {Regex.Escape(step)} +([\d.]+) +([\d.]+) +([\d.]+)$", RegexOptions.Multiline).Match(output);
            Assert.True(match.Success, $"no line for '{step}' in:\n{output}");
            var (median, p99, worst) = (double.Parse(match.Groups[1].Value), double.Parse(match.Groups[2].Value), double.Parse(match.Groups[3].Value));
            Assert.True(median <= p99 && p99 <= worst, $"{step}: {median} {p99} {worst}");
        }

        Assert.Matches(@"allocated per frame: [\d.]+ bytes on the main thread, of which Jitter2's step [\d.]+ and ours [\d.]+ \(\d+ of \d+ frames", output);
        Assert.Matches(@"by step: input [\d.]+ \(\d+ frames\), updates", output);
        Assert.Matches(@"garbage collections: gen 0: \d+, gen 1: \d+, gen 2: \d+ \(since the start", output);
        Assert.Matches(@"peak memory: managed heap [\d.]+ MB, working set [\d.]+ MB", output);
        Assert.Contains("drift objects checked 4 times (0 faults)", output);
    }

    [GeneratedRegex(@"^(\d+) frames in [\d.]+ s of real time", RegexOptions.Multiline)]
    private static partial Regex FramesLine();
}
