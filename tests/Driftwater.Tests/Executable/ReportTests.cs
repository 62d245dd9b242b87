using System.Text.RegularExpressions;

namespace Driftwater.Tests.Executable;

/// <summary>The program's reports, each run as a child process: the frame-cost report of a timed run and the balance run over seeds.</summary>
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

    [Fact]
    public void A_balance_run_plays_each_seed_in_a_child_process_and_writes_the_table_the_runs_and_the_picture()
    {
        var output = Path.Combine(_folder, "out");
        var run = ChildProcess.Run(["--balance", "--seeds", "3", "--seed", "2", "--seconds", "40", "--out", output], _folder, Timeout);

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        var summary = File.ReadAllText(Path.Combine(output, "summary.txt"));
        Assert.Contains("Driftwater balance: 3 seeds, autopilot steer", summary);
        Assert.Contains("game time played", summary);
        Assert.Contains("120 s", summary);
        Assert.Matches(@"deaths by cause\s+│ bomb \d+ \(\d+ %\), weir \(recycle area\) \d+", summary);
        Assert.Contains("Row patterns met", summary);

        // Every pattern of the tuning record has its row, and the draws add up to the patterns the runs met.
        var patterns = PatternRow().Matches(summary);
        Assert.Equal(19, patterns.Count);
        Assert.True(patterns.Sum(m => int.Parse(m.Groups[2].Value)) > 10);

        // One line per run of each seed, from seed 2 on; seed 2's first life ends in a whirlpool.
        var runs = File.ReadAllLines(Path.Combine(output, "runs.csv"));
        Assert.Equal("seed,run,seconds,score,coins,revives,finished,bomb,recycle,whirlpool,other", runs[0]);
        Assert.Equal(["2", "3", "4"], runs.Skip(1).Select(l => l.Split(',')[0]).Distinct().Order());
        Assert.Contains(runs, l => l.StartsWith("2,1,", StringComparison.Ordinal));

        var picture = File.ReadAllBytes(Path.Combine(output, "balance.png"));
        Assert.True(picture.Length > 20_000, $"{picture.Length} bytes");
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], picture[..4]);
        Assert.Contains("Written to", run.Output);
    }

    [GeneratedRegex(@"^(\d+) frames in [\d.]+ s of real time", RegexOptions.Multiline)]
    private static partial Regex FramesLine();

    [GeneratedRegex(@"│\s+(\d+)\s+│\s+[\d.]+ %\s+│\s+(\d+)\s+│\s+[\d.]+ %\s+│")]
    private static partial Regex PatternRow();
}
