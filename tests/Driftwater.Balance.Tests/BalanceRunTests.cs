/*
 * Runs the balance tool as a child process through BalanceProcess and judges it from outside, by
 * its exit code, its two output streams, the files it leaves and the processes still alive. The
 * tests share one layout: a temporary folder per test, with results in "out" and the tool's work
 * in "tmp". The path of "tmp" is also how a test finds the game processes of its own tool and no
 * other's. Tests that stop the tool first poll with WaitFor until the children run, then send a
 * signal and check what is left.
 */
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Driftwater.Balance.Tests;

/// <summary>The balance tool run as a child process: what it writes, the folder it cannot write, and how it ends when it is stopped.</summary>
public sealed partial class BalanceRunTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory case gets its own folder too
    /// and finds no processes or files of another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("driftwater-balance-test-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_balance_run_plays_each_seed_in_a_child_process_and_writes_the_table_the_runs_and_the_picture()
    {
        var output = Path.Combine(_folder, "out");
        // Three seeds counted from 2 give seeds 2, 3 and 4, and 3 × 40 s gives the 120 s looked
        // for in the summary.
        using var tool = BalanceProcess.Start(_folder, "--seeds", "3", "--seed", "2", "--seconds", "40", "--out", output);
        var (exitCode, stdout, stderr) = tool.Wait(Timeout);

        // Compared by hand so that a failure shows what the tool printed, not just two exit codes.
        Assert.True(exitCode == 0, stdout + stderr);
        var summary = File.ReadAllText(Path.Combine(output, "summary.txt"));
        Assert.Matches(@"Driftwater balance: 3 seeds × 40 s, autopilot steer, content [0-9a-f]{16}", summary);
        Assert.Contains("120 s", summary);
        Assert.Matches(@"deaths by cause\s+│ bomb \d+ \(\d+ %\), weir \(recycle area\) \d+", summary);

        // Every pattern of the tuning record has its row, and the draws add up to the patterns the runs met.
        var patterns = PatternRow().Matches(summary);
        Assert.Equal(19, patterns.Count);
        // Group 2 is the second count of a row: "│ 4 │ 5.3 % │ 12 │ 6.0 % │" adds 12.
        Assert.True(patterns.Sum(m => int.Parse(m.Groups[2].Value)) > 10);

        // One line per run of each seed, from seed 2 on.
        var runs = File.ReadAllLines(Path.Combine(output, "runs.csv"));
        Assert.Equal("seed,run,seconds,score,coins,revives,finished,bomb,recycle,whirlpool,other,near_misses,blasts_survived", runs[0]);
        // A seed may have several runs and so several lines, hence Distinct; the seeds compare as
        // text, which sorts rightly for single digits.
        Assert.Equal(["2", "3", "4"], runs.Skip(1).Select(l => l.Split(',')[0]).Distinct().Order());

        // The games' close calls reach the table and the file: jets blow every few seconds, so some blast was lived through.
        Assert.Matches(@"close calls\s+│ \d+ near misses", summary);
        Assert.True(runs.Skip(1).Sum(l => int.Parse(l.Split(',')[^1])) > 0, "no blast survived in any run");

        var picture = File.ReadAllBytes(Path.Combine(output, "balance.png"));
        Assert.True(picture.Length > 20_000, $"{picture.Length} bytes");
        // The first four bytes of the PNG signature.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], picture[..4]);
        // Enumerating a missing folder throws, so "tmp" itself must still exist and only its
        // contents be gone.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(_folder, "tmp")));
    }

    [Fact]
    public void An_output_folder_that_cannot_be_written_is_named_before_the_first_seed_plays()
    {
        var file = Path.Combine(_folder, "notes.txt");
        File.WriteAllText(file, "x");
        // A path below a regular file can never be created, whatever rights the user running the
        // tests has.
        using var tool = BalanceProcess.Start(_folder, "--seeds", "2", "--seconds", "100000", "--out", Path.Combine(file, "out"));
        var (exitCode, stdout, stderr) = tool.Wait(TimeSpan.FromSeconds(60));

        Assert.Equal(1, exitCode);
        // Exactly one line: a stack trace after the message would fail here.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"driftwater-balance: --out {Path.Combine(file, "out")}: cannot be written:", line);
        Assert.DoesNotContain("seeds", stdout);
    }

    [Fact]
    public void Its_children_stop_when_it_is_killed()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the processes are looked up in /proc");
        using var tool = BalanceProcess.Start(_folder, "--seeds", "2", "--seconds", "100000", "--out", Path.Combine(_folder, "out"));
        var children = WaitFor(() => BalanceProcess.ProcessesWith(Path.Combine(_folder, "tmp")), c => c.Count == 2);

        // SIGKILL can't be handled, so the tool gets no chance to end its children or clean up;
        // they have to stop without its help.
        Kill(tool.Id, Signal.Kill);

        var left = WaitFor(() => BalanceProcess.ProcessesWith(Path.Combine(_folder, "tmp")), c => c.Count == 0, TimeSpan.FromSeconds(20));
        // Leftover children are killed before the assertion, or a failing test would leave games
        // of 100000 s running.
        foreach (var child in left)
        {
            Kill(child, Signal.Kill);
        }

        Assert.True(left.Count == 0, $"children {string.Join(' ', children)} still running: {string.Join(' ', left)}");

        // The next run tidies the work folder the killed one could not.
        Assert.NotEmpty(Directory.EnumerateDirectories(Path.Combine(_folder, "tmp"), "driftwater-balance-*"));
        // Same folder as the killed run, so both runs share "tmp" and this one meets what the
        // other left.
        using var next = BalanceProcess.Start(_folder, "--seeds", "1", "--seconds", "1", "--out", Path.Combine(_folder, "out"));
        Assert.Equal(0, next.Wait(Timeout).ExitCode);
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(_folder, "tmp")));
    }

    /// <summary>
    /// The expected codes follow the shell's rule of 128 plus the signal number: 128 + 15 = 143 and
    /// 128 + 2 = 130.
    /// </summary>
    [Theory]
    [InlineData(Signal.Terminate, 143)]
    [InlineData(Signal.Interrupt, 130)]
    public void Stopped_by_a_signal_it_prints_the_seeds_that_finished_ends_its_children_and_removes_its_work_folder(Signal signal, int code)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "signals and /proc");
        Assert.SkipWhen(signal == Signal.Interrupt && IgnoresInterrupt(), "this test run ignores Ctrl+C (started in the background), and so would the tool");
        using var tool = BalanceProcess.Start(_folder, "--seeds", "40", "--jobs", "1", "--seconds", "20", "--out", Path.Combine(_folder, "out"));
        var tmp = Path.Combine(_folder, "tmp");

        // One seed at a time: once the second seed's game runs, the first one's result has been read.
        WaitFor(() => BalanceProcess.ProcessesWith(tmp).Intersect(BalanceProcess.ProcessesWith("seed-2.json")).Count(), n => n > 0);

        Kill(tool.Id, signal);
        var (exitCode, stdout, stderr) = tool.Wait(TimeSpan.FromSeconds(60));

        Assert.Equal(code, exitCode);
        Assert.Matches(@"driftwater-balance: stopped; \d+ of 40 seeds had finished, and this is what they played:", stderr);
        // The first digit can't be 0, so at least one finished seed must count in the printed
        // table.
        Assert.Matches(@"game time played │ [1-9]\d* s", stdout);
        Assert.Empty(Directory.EnumerateFileSystemEntries(tmp));
        Assert.Empty(BalanceProcess.ProcessesWith(tmp));
        // A stopped run reports to the console only; no partial summary may pass for a full one.
        Assert.False(File.Exists(Path.Combine(_folder, "out", "summary.txt")));
    }

    /// <summary>
    /// The values are Linux signal numbers and go to kill unchanged. The enum is public because a
    /// public test method takes it as a parameter.
    /// </summary>
    public enum Signal
    {
        Interrupt = 2,
        Kill = 9,
        Terminate = 15,
    }

    /// <summary>
    /// Looks at once, then every 100 ms until done accepts the value or the time is up. It doesn't
    /// throw on a timeout but returns the last value seen, so the caller has to check it.
    /// </summary>
    private static T WaitFor<T>(Func<T> look, Func<T, bool> done, TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? Timeout);
        var seen = look();
        while (!done(seen) && DateTime.UtcNow < until)
        {
            Thread.Sleep(100);
            seen = look();
        }

        return seen;
    }

    /// <summary>Whether this process was started with Ctrl+C ignored, which its children inherit.</summary>
    private static bool IgnoresInterrupt()
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        // SigIgn is a hexadecimal mask in which signal n has bit n - 1, so SIGINT (2) is bit 1. A
        // mask ending in 6 (binary 110) has signals 2 and 3 ignored, and 6 & 2 is not 0.
        return (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << 1)) != 0;
    }

    /// <summary>
    /// kill returns 0 on success, so signalling a process that no longer exists fails the test.
    /// </summary>
    private static void Kill(int process, Signal signal) => Assert.Equal(0, SendSignal(process, (int)signal));

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int process, int signal);

    [GeneratedRegex(@"│\s+(\d+)\s+│\s+[\d.]+ %\s+│\s+(\d+)\s+│\s+[\d.]+ %\s+│")]
    private static partial Regex PatternRow();
}
