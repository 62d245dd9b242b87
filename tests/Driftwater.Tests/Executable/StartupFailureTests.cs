/*
 * Starts the game as a child process in conditions where its window cannot open, and checks what
 * the user is left with. Each test builds a set of environment variables, passes it to Run, and
 * hands the finished process to AssertOneLine, which holds the shared rule for exit code and error
 * text. Cases that the machine cannot stage are skipped rather than failed.
 */
using System.Runtime.InteropServices;
using Driftwater.Engine.Raylib;

namespace Driftwater.Tests.Executable;

/// <summary>
/// A window that cannot open, each case run as a child process: exit code 1 and one line that names what is
/// missing, never the signal of a native crash in raylib's first OpenGL call.
/// </summary>
public sealed class StartupFailureTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>
    /// The test framework builds a new instance per case, so each child gets its own folder for
    /// preferences and Dispose removes it afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("driftwater-startup-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, string, string, string> NoServerCases => new()
    {
        // An X display number nobody serves.
        { "DISPLAY", ":197", "WAYLAND_DISPLAY", "driftwater: Cannot connect to the X display ':197':" },

        // A Wayland session without XWayland.
        { "DISPLAY", "", "WAYLAND_DISPLAY", "driftwater: This Wayland session offers no X11 (DISPLAY is not set): the window runs through XWayland" },
    };

    [Theory]
    [MemberData(nameof(NoServerCases))]
    public void A_display_that_cannot_be_reached_is_one_line_and_exit_code_1(string display, string displayValue, string wayland, string line)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libX11.so.6", out _), "the X11 probe runs on Linux with X11's client library");
        // The two variables are set as opposites. With DISPLAY ":197" the Wayland variable is
        // blank, so the X failure is what gets reported; with DISPLAY blank it becomes
        // "wayland-0", which makes the session look like Wayland.
        var environment = new Dictionary<string, string> { [display] = displayValue, [wayland] = displayValue.Length == 0 ? "wayland-0" : "" };

        AssertOneLine(Run(environment), line);
    }

    [Fact]
    [Trait("Category", "Display")]
    public void OpenGL_below_3_3_is_one_line_and_exit_code_1()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux() && DisplayCheck.HasDisplay, "Mesa's version override needs a display with Mesa (run under xvfb-run)");

        AssertOneLine(Run(new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "3.0" }), "driftwater: The OpenGL driver does not offer OpenGL 3.3, which the game needs:");
    }

    private ChildProcess Run(Dictionary<string, string> environment) =>
        ChildProcess.Run(["--scene", "game", "--seconds", "2", "--prefs", Path.Combine(_folder, "p.json")], _folder, Timeout, environment);

    private static void AssertOneLine(ChildProcess run, string start)
    {
        // Checked before the exit code, so that a hang is reported as a timeout.
        Assert.False(run.TimedOut);
        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}: {run.Error}");
        // Dropping empty entries removes the piece after the final newline, so "message\n" counts
        // as one line while a stack trace fails.
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(start, line);
        Assert.EndsWith("To run without a window: --headless --seconds S.", line);
    }
}
