using System.Runtime.InteropServices;
using Driftwater.Desktop;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Raylib;
using Driftwater.Game.Autoplay;

namespace Driftwater;

internal static class Program
{
    /// <summary>The scene the game opens with.</summary>
    private const string LaunchScene = "launch";

    private static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (Exception ex)
        {
            return Failure.Report(ex, Console.Error);
        }
    }

    private static int Run(string[] args)
    {
        var options = CommandLine.Parse(args);
        if (options.Help || options.Version)
        {
            options.WriteInformation(Console.Out);
            return 0;
        }

        var window = new RaylibBackendOptions { Title = "Driftwater" };
        if (options.ScreenshotFile is { } shot)
        {
            try
            {
                window = window.WithScreenshot(shot, options.ScreenshotAt, options.QuitAfterScreenshot);
            }
            catch (ArgumentException ex)
            {
                throw new UsageException(ex.Message);
            }
        }

        window = WithDrawingOptions(window, options);
        var content = ContentFolder(options.ContentRoot);
        if (!options.Headless && !DisplayCheck.HasDisplay)
        {
            throw new StartupException($"{DisplayCheck.NoDisplayMessage} To run without a window: --headless --seconds S.");
        }

        // Scene files name the game's components; its assembly must be loaded before the first scene is read.
        _ = typeof(Driftwater.Game.GameServices).Assembly;

        IHostBackend backend = options.Headless ? new HeadlessBackend() : new RaylibBackend(window);
        using var host = new Host(new HostOptions
        {
            Backend = backend,
            Seed = options.Seed,
            ContentRoot = content,
            PreferencesFile = options.PreferencesFile,
            AdFillRate = options.AdFillRate,
            AdLoadDelay = options.AdDelay,
        });

        DesktopShell.Install(host, new ShellOptions
        {
            Window = !options.Headless,
            WindowSize = options.WindowSize,
            Fullscreen = options.Fullscreen,
            Muted = options.Muted,
            ShowFrameTime = options.ShowFrameTime,
        });
        var autopilot = options.Autoplay is { } mode
            ? Autopilot.Attach(host, mode == "idle" ? AutopilotMode.Idle : AutopilotMode.Steer, Console.Out)
            : null;
        host.Scenes.Load(options.Scene ?? LaunchScene);

        // Ctrl+C in a terminal and a session's SIGTERM end the run like closing the window: the frame loop
        // stops and the host shuts down, so what is kept at quit (the best score, the window) is kept.
        var interrupted = false;
        void Interrupt(PosixSignalContext signal)
        {
            signal.Cancel = true;
            Volatile.Write(ref interrupted, true);
        }

        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupt);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupt);
        var seconds = options.Seconds ?? float.PositiveInfinity;
        while (host.Time.Time < seconds && !backend.QuitRequested && !Volatile.Read(ref interrupted))
        {
            host.RunFrame(backend.NextFrameTime());
        }

        autopilot?.Finish();
        if (options.Headless)
        {
            Console.WriteLine(
                $"scene '{host.Scenes.Current.Name}': {host.Time.Frame} frames, {host.Time.Time:0.00} s of game time, " +
                $"{host.Time.PhysicsSteps} physics steps, seed {options.Seed}; " +
                $"{host.Log.WarningCount} warnings, {host.Log.ErrorCount} errors");
        }

        return host.Log.ErrorCount > 0 ? Failure.Refused : 0;
    }

    /// <summary>The content folder to run with: the one the command line names, else the one beside the program.</summary>
    private static string ContentFolder(string? given)
    {
        if (given is not null)
        {
            return Directory.Exists(given) ? given : throw new UsageException($"--content {given}: no such folder.");
        }

        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        return Directory.Exists(beside)
            ? beside
            : throw new StartupException($"{beside}: the game's content folder is missing (name another with --content DIR).");
    }

    /// <summary>The window's quality, the parts of the drawing left out and the frame-cost report, as the command line asks.</summary>
    private static RaylibBackendOptions WithDrawingOptions(RaylibBackendOptions window, CommandLine options)
    {
        var without = RenderFeatures.None;
        if (options.RenderWithout is { } names
            && !(Enum.TryParse(names, ignoreCase: true, out without) && !names.Any(char.IsDigit)))
        {
            throw new UsageException($"--render-without takes names from {string.Join(", ", Enum.GetNames<RenderFeatures>())}, not '{names}'.");
        }

        return window with
        {
            Quality = options.Quality == "low" ? RenderQuality.Low : RenderQuality.High,
            Without = without,
            FrameReportSeconds = options.FrameReport ?? 0f,
        };
    }
}
