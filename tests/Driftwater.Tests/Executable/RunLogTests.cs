/*
 * Runs the program in child processes and reads what they leave on disk and print. Each test hands
 * its temporary folder to ChildProcess.Run, and the program's state and config folders are then
 * expected beneath it, with State as the place for logs and crash reports. The folder starts
 * empty, so a test can insist on exactly one log or report, or on none at all.
 */
namespace Driftwater.Tests.Executable;

/// <summary>The program's own files as child processes leave them: the log of a run, the crash report of a fault, the folders the help names.</summary>
public sealed class RunLogTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private readonly string _folder = Directory.CreateTempSubdirectory("driftwater-runlog-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Nothing in these tests creates this folder: it exists only once a child process has made it,
    /// which the help test relies on.
    /// </summary>
    private string State => Path.Combine(_folder, "state", "driftwater");

    [Fact]
    public void A_run_logs_its_warnings_to_a_file_in_the_state_folder()
    {
        // A folder where the preference file should be: the run goes on, with a warning.
        var prefs = Directory.CreateDirectory(Path.Combine(_folder, "prefs-folder")).FullName;
        // The folder given as --prefs cannot be read as a file, yet the run must still end with 0.
        var run = ChildProcess.Run(["--headless", "--scene", "game", "--seconds", "1", "--seed", "4", "--prefs", prefs], _folder, Timeout);

        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllLines(Assert.Single(Directory.GetFiles(State, "driftwater-*.log")));
        // The pattern is not anchored, so text may stand before "start:" and the --prefs argument
        // may follow the seed.
        Assert.Matches(@"start: Driftwater \d+\.\d+\.\d+ \(\w+\) on .+; arguments: --headless --scene game --seconds 1 --seed 4", log[0]);
        Assert.Contains(log, l => l.Contains($"warning: Preferences: {prefs} is a folder", StringComparison.Ordinal));
        Assert.EndsWith("exit: ended with exit code 0", log[^1]);
    }

    [Fact]
    public void A_fault_of_our_own_writes_a_crash_report_with_the_version_the_commit_the_system_the_stack_and_the_last_log_lines()
    {
        // The variable makes the child throw at frame 30, well within a run of 5 seconds, so the
        // real path from an unhandled fault to the report is exercised.
        var run = ChildProcess.Run(
            ["--headless", "--scene", "game", "--seconds", "5", "--prefs", Path.Combine(_folder, "p.json")],
            _folder,
            Timeout,
            new Dictionary<string, string> { ["DRIFTWATER_FAULT_AT_FRAME"] = "30" });

        // 70 marks a fault in the program itself, apart from the 1 and 2 given for what the user
        // can fix.
        Assert.Equal(70, run.ExitCode);
        var report = Assert.Single(Directory.GetFiles(State, "crash-*.txt"));
        Assert.EndsWith($"a crash report is in {report}: please report it at {CrashReport.ReportTo} with that file.", run.Error.TrimEnd());
        var text = File.ReadAllText(report);
        Assert.Matches(@"version: \d+\.\d+\.\d+", text);
        Assert.Matches(@"commit: [0-9a-f]{7,}", text);
        Assert.Contains($"operating system: {System.Runtime.InteropServices.RuntimeInformation.OSDescription}", text);
        Assert.Contains("System.InvalidOperationException: a fault injected at frame 30", text);
        Assert.Contains("at Driftwater.Program.Run", text);
        // A dot does not match a line break, so the start line must come first under the heading
        // and the analytics line straight after it. Line endings are made equal first for the same
        // pattern to work on any system.
        Assert.Matches(@"last log lines \(\d+\):\n.*start: Driftwater .*\n.*info: Analytics initialised", text.ReplaceLineEndings("\n"));

        // The log of the run ends with the same lines the terminal got.
        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(State, "driftwater-*.log")));
        Assert.Contains($"exit: driftwater: this is a fault in Driftwater itself, not in your content or options; a crash report is in {report}", log);
    }

    [Fact]
    public void The_help_names_the_folders_of_the_preferences_the_logs_and_the_crash_reports()
    {
        var run = ChildProcess.Run(["--help"], _folder, Timeout);

        Assert.Equal(0, run.ExitCode);
        // The spaces are part of the expected text, so a change to the help's column widths fails
        // here too.
        Assert.Contains($"preferences    {Path.Combine(_folder, "config", "driftwater", "preferences.json")}", run.Output);
        Assert.Contains($"logs           {State} (driftwater-*.log, the last 5 runs)", run.Output);
        Assert.Contains($"crash reports  {State} (crash-*.txt)", run.Output);
        Assert.Contains("--autoplay [idle]", run.Output);
        Assert.Contains("Examples:", run.Output);
        // Help must be answered before the log is opened, or the state folder would exist by now.
        Assert.False(Directory.Exists(State), "a help run keeps no log");
    }
}
