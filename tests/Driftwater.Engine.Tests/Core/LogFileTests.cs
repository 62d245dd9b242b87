/*
 * Runs LogFile against a real temporary folder. xUnit creates the class anew for each test, so
 * each gets its own folder, which Dispose deletes. Start opens a run's file, or returns null and a
 * problem text; WriteLine adds entries and LastLines returns the newest.
 */
using Driftwater.Engine.Core;

namespace Driftwater.Engine.Tests.Core;

/// <summary>The run's log on disk: one file per run, the last few runs kept, and the last lines for a crash report.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("driftwater-logs-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Each_run_has_its_file_and_the_folder_keeps_the_last_runs()
    {
        var paths = new List<string>();
        // Two runs more than are kept, so the two oldest files must be gone.
        for (var run = 1; run <= LogFile.KeptRuns + 2; run++)
        {
            using var log = LogFile.Start(_folder, $"run {run}", out var problem)!;
            Assert.Null(problem);
            log.WriteLine("warning", $"something in run {run}\n  and its second line");
            paths.Add(log.Path);
            Thread.Sleep(2); // names carry the time to the millisecond
        }

        // Names carry the time, so ordinal order is run order and the last is the newest.
        var kept = Directory.GetFiles(_folder).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(paths.TakeLast(LogFile.KeptRuns), kept);
        var last = File.ReadAllLines(kept[^1]);
        Assert.EndsWith($"start: run {LogFile.KeptRuns + 2}", last[0]);
        Assert.EndsWith($"warning: something in run {LogFile.KeptRuns + 2}", last[1]);
        // A continuation line has no level of its own and gains four spaces: two written, six in
        // the file.
        Assert.Equal("      and its second line", last[2]);
    }

    [Fact]
    public void The_last_lines_are_kept_for_a_crash_report()
    {
        using var log = LogFile.Start(_folder, "header", out _)!;
        for (var i = 0; i < 60; i++)
        {
            log.WriteLine("info", $"line {i}");
        }

        var lines = log.LastLines();
        Assert.Equal(50, lines.Count);
        Assert.EndsWith("info: line 59", lines[^1]);
        Assert.EndsWith("info: line 10", lines[0]);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_gives_no_file_and_says_why()
    {
        var blocked = Path.Combine(_folder, "file");
        // An ordinary file stands where a parent folder is needed, so no folder can be created
        // beneath it.
        File.WriteAllText(blocked, "");

        Assert.Null(LogFile.Start(Path.Combine(blocked, "logs"), "header", out var problem));
        Assert.StartsWith($"cannot write a log file in {Path.Combine(blocked, "logs")}", problem);
    }
}
