/*
 * Checks how argument lists become settings, calling the parser in-process rather than starting
 * the program. One test passes many options together, then smaller lists for defaults, optional
 * values and separate modes; the other reads the help text. Settings that can be left to the
 * preferences are nullable, so null means the option was not given.
 */
namespace Driftwater.Tests.Executable;

/// <summary>Good command lines and what each option sets; bad ones are run as child processes in <see cref="BadInputTests"/>.</summary>
public class CommandLineTests
{
    [Fact]
    public void Each_option_reaches_its_setting_and_an_option_not_given_leaves_the_setting_to_the_preferences()
    {
        // Options with an optional value are followed directly by another option here, so the
        // parser must not swallow the next name: --autoplay before --width gives "steer", and
        // --mute before --fps gives true. The seed is the largest ulong, which a signed or
        // floating-point parse would reject or round.
        var given = CommandLine.Parse([
            "--headless", "--seconds", "2.5", "--seed", "18446744073709551615", "--scene", "game", "--autoplay",
            "--width", "720", "--height", "1280", "--fullscreen", "false", "--mute", "--fps",
            "--screenshot", "shots/a.png", "--at", "0.5", "--quit-after", "--prefs", "p.json", "--content", "c",
            "--ad-fill-rate", "0", "--ad-delay", "1.5", "--quality", "low", "--frame-report", "3", "--render-without", "Particles",
        ]);

        // The casts give both tuples the same nullable element types, which Assert.Equal needs to
        // compare them as one type.
        Assert.Equal(
            (true, 2.5f, ulong.MaxValue, true, "game", "steer", ((int, int)?)(720, 1280), (bool?)false, (bool?)true, true),
            (given.Headless, given.Seconds, given.Seed, given.SeedGiven, given.Scene, given.Autoplay, given.WindowSize, given.Fullscreen, given.Muted, given.ShowFrameTime));
        Assert.Equal(("shots/a.png", 0.5f, true, "p.json", "c"), (given.ScreenshotFile, given.ScreenshotAt, given.QuitAfterScreenshot, given.PreferencesFile, given.ContentRoot));
        Assert.Equal(((float?)0f, (float?)1.5f, "low", (float?)3f, "Particles"), (given.AdFillRate, given.AdDelay, given.Quality, given.FrameReport, given.RenderWithout));

        // With no arguments, Muted is null rather than false; a false here would override a stored
        // preference.
        var none = CommandLine.Parse([]);
        Assert.Equal(
            (false, (float?)null, false, ((int, int)?)null, (bool?)null, (bool?)null, false, (float?)null, (string?)null),
            (none.Headless, none.Seconds, none.SeedGiven, none.WindowSize, none.Fullscreen, none.Muted, none.ShowFrameTime, none.AdFillRate, none.Autoplay));
        Assert.Equal("idle", CommandLine.Parse(["--autoplay", "idle"]).Autoplay);
        var report = CommandLine.Parse(["--headless", "--seconds", "9", "--report", "--warm-up", "2", "--record", "r.rec"]);
        Assert.Equal((true, (float?)2f, "r.rec"), (report.Report, report.WarmUp, report.RecordFile));
        var replay = CommandLine.Parse(["--headless", "--replay", "r.rec"]);
        // A replay is accepted without --seconds, and the length stays null.
        Assert.Equal(("r.rec", (float?)null), (replay.ReplayFile, replay.Seconds));
        var worker = CommandLine.Parse(["--headless", "--seconds", "60", "--autoplay", "idle", "--balance-worker", "w.json"]);
        Assert.Equal(("w.json", "idle"), (worker.BalanceWorkerFile, worker.Autoplay));
        // A bare switch means true, while an explicit false still counts as given and differs from
        // null.
        Assert.Equal((bool?)true, CommandLine.Parse(["--fullscreen"]).Fullscreen);
        Assert.Equal((bool?)false, CommandLine.Parse(["--mute", "false"]).Muted);
    }

    [Fact]
    public void The_help_lists_every_option_and_the_exit_codes()
    {
        var help = new StringWriter();
        // The bad value for --seconds comes before --help, yet the help must still be written.
        CommandLine.Parse(["--seconds", "x", "--help"]).WriteInformation(help);

        var text = help.ToString();
        foreach (var option in new[] { "--headless", "--scene", "--seconds", "--seed", "--autoplay", "--width", "--height", "--fullscreen", "--mute", "--frame-time", "--screenshot", "--at", "--quit-after", "--prefs", "--content", "--ad-fill-rate", "--ad-delay", "--quality", "--frame-report", "--render-without", "--report", "--warm-up", "--record", "--replay" })
        {
            Assert.Contains(option, text);
        }

        Assert.Contains("Exit codes: 0 the run went well", text);
        // The parser accepts --balance-worker, as the test above shows, but the help must not
        // mention it.
        Assert.DoesNotContain("--balance-worker", text);
    }
}
