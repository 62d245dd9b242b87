using System.Diagnostics;
using Driftwater.Engine.Raylib;

namespace Driftwater.Tests.Executable;

/// <summary>
/// The game in a real window under a virtual X server, clicked by <c>xdotool</c> as automation, remote desktops and
/// touchpad taps click: a press and a release a moment apart, inside one frame.
/// </summary>
[Collection(AloneOnTheScreen.Name)]
public sealed class QuickClickTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private readonly string _folder = Directory.CreateTempSubdirectory("driftwater-click-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    [Trait("Category", "Display")]
    public async Task A_click_without_a_hold_on_START_starts_a_run()
    {
        Assert.SkipUnless(DisplayCheck.HasDisplay, "a window run needs a display (run under xvfb-run)");
        Assert.SkipUnless(Xdotool("version").ExitCode == 0, "xdotool is not installed");

        // A player who clicks START and nothing else: the weir takes the piece, and the recorded run prints its line.
        var record = Path.Combine(_folder, "click.rec");
        using var game = ChildProcess.Start(["--scene", "game", "--seconds", "30", "--seed", "3", "--quality", "low", "--record", record], _folder);
        var cancel = TestContext.Current.CancellationToken;
        var output = game.StandardOutput.ReadToEndAsync(cancel);
        var error = game.StandardError.ReadToEndAsync(cancel);
        var window = Xdotool($"search --sync --onlyvisible --pid {game.Id}").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        Assert.False(string.IsNullOrEmpty(window), "the game's window did not appear");

        // Once the start panel shows (a few seconds), one click in the middle of START in the 540 × 960 window.
        await Task.Delay(TimeSpan.FromSeconds(8), cancel);
        Assert.Equal(0, Xdotool($"mousemove --window {window} 270 720 click 1").ExitCode);

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(Timeout);
        try
        {
            await game.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end after its 30 seconds");
        }

        Assert.Equal(0, game.ExitCode);
        Assert.Contains("run 1:", await output + await error);
    }

    private static (int ExitCode, string Output) Xdotool(string arguments)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            var text = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, text);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (-1, "");
        }
    }
}

/// <summary>
/// Display tests whose clicks land on whatever window is on top at that place of the virtual screen (it has no
/// window manager, so every window opens at its corner): they run alone, not beside other tests' windows.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneOnTheScreen
{
    public const string Name = "alone on the screen";
}
