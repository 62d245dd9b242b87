using System.Runtime.InteropServices;
using Driftwater.Desktop;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Raylib;
using Driftwater.Engine.Services;
using Driftwater.Engine.Storage;
using Driftwater.Game.Autoplay;
using Driftwater.Replay;

namespace Driftwater;

internal static class Program
{
    /// <summary>The scene the game opens with.</summary>
    private const string LaunchScene = "launch";

    /// <summary>How many frames before a kept run's start its replay is drawn: the start panel, a moment before the start is pressed.</summary>
    private const long KeptRunLeadFrames = 90;

    private static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();

        // Whether the window can open takes up to a tenth of a second to find out (an OpenGL context is made and
        // dropped): for what looks like a window run it starts at once, beside the parsing of the command line.
        var windowProbe = args.Any(a => a is "--headless" or "--balance-worker" or "--help" or "-h" or "-?" or "--version")
            ? null
            : Task.Run(WindowProbe.WhyNoWindow);
        var run = new RunLog();
        try
        {
            var code = Run(args, windowProbe, run);
            run.Close($"ended with exit code {code}");
            return code;
        }
        catch (Exception ex)
        {
            var error = new StringWriter();
            var code = Failure.Report(ex, error, fault => run.CrashReport(fault, args));
            Console.Error.Write(error.ToString());
            run.Close(error.ToString());
            return code;
        }
    }

    private static int Run(string[] args, Task<string?>? windowProbe, RunLog run)
    {
        var options = CommandLine.Parse(args);
        if (options.Help || options.Version)
        {
            options.WriteInformation(Console.Out);
            return 0;
        }

        // A balance run's children keep no log of their own: dozens of them would push the player's runs out.
        if (options.BalanceWorkerFile is null)
        {
            run.Start(args);
        }

        var replay = options.ReplayFile is { } replayFile ? Recording.Read(replayFile) : null;
        var headless = options.Headless || options.BalanceWorkerFile is not null;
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
        if (replay is not null || options.Seconds is not null)
        {
            // A replay plays back the recorded pauses for the background; its own window never pauses it. A
            // timed run (screenshots, frame reports, scripts) ends after its seconds of game time, which a pause
            // for the background would hold still for as long as another window has the focus.
            window = window with { PauseWhenUnfocused = false, PauseWhenMinimised = false };
        }

        // Raylib does not stop when the window cannot open (the process would die in its first OpenGL call): the
        // probe, started when the program started, says what is missing before anything else is said.
        if (!headless)
        {
            if ((windowProbe ?? Task.Run(WindowProbe.WhyNoWindow)).GetAwaiter().GetResult() is { } noWindow)
            {
                throw new WindowUnavailableException(noWindow);
            }

            window = window with { OpenGlProbe = Task.FromResult<string?>(null) };
        }

        var content = ContentFolder(options.ContentRoot);
        // A plain window session keeps its best runs in the player's data folder; --best-runs keeps them anywhere.
        var bestRunsFolder = replay is not null || options.BalanceWorkerFile is not null ? null
            : options.BestRunsFolder
            ?? (headless || options.Autoplay is not null || options.Seconds is not null || options.ScreenshotFile is not null || options.FrameReport is not null
                ? null
                : Path.Combine(PlatformFolders.Current.Data, "best-runs"));
        var fingerprint = options.RecordFile is not null || replay is not null || options.BalanceWorkerFile is not null || bestRunsFolder is not null ? Recording.Fingerprint(content) : "";
        if (replay is not null && replay.ContentFingerprint != fingerprint)
        {
            Console.Error.WriteLine($"driftwater: warning: {options.ReplayFile} was recorded with other content (a changed scene or tuning record); the replay may go its own way.");
        }

        // Scene files name the game's components; its assembly must be loaded before the first scene is read.
        _ = typeof(Driftwater.Game.GameServices).Assembly;

        var seed = replay?.Seed ?? options.Seed;
        var scene = replay?.Scene ?? options.Scene ?? LaunchScene;
        IHostBackend backend = headless ? new HeadlessBackend() : new RaylibBackend(window);
        using var host = new Host(new HostOptions
        {
            Backend = backend,
            Seed = seed,
            ContentRoot = content,
            PreferencesFile = options.PreferencesFile,

            // A replay never touches the player's preferences: its best score and settings stay the recorded run's.
            InMemoryPreferences = replay is not null,
            AdFillRate = replay?.AdFillRate ?? options.AdFillRate,
            AdLoadDelay = replay?.AdLoadDelay ?? options.AdDelay,

            // Scene loads that finish in a frame of their own, whatever the machine's speed, so the run can be played again.
            LoadScenesInline = headless || options.RecordFile is not null || replay is not null || bestRunsFolder is not null,

            // Rendering the synthesised sounds is a good part of the scene load: kept from one launch to the next.
            SoundCacheFolder = Path.Combine(PlatformFolders.Current.Cache, "sounds"),
            LogWritten = run.Write,
        });

        // The ad settings are checked before anything plays: a refused Settings/Ads.json ends the run here.
        host.Resources.Load<AdSettings>(AdSettings.ContentPath);
        if (replay is not null)
        {
            if (replay.Date is { } date)
            {
                // A daily run follows the river of the day it was played on, not today's.
                var noon = DateTime.ParseExact(date, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture).AddHours(12);
                Driftwater.Game.GameServices.UtcNow = () => DateTime.SpecifyKind(noon, DateTimeKind.Utc);
            }

            host.Ads.Settings.WatchSeconds = replay.AdWatchSeconds;
            if (replay.BestScore.Length > 0)
            {
                host.Preferences.SetString(Driftwater.Game.RunTimeData.HighScoreKey, replay.BestScore);
            }
        }

        DesktopShell.Install(host, new ShellOptions
        {
            Window = !headless,
            WindowSize = replay?.Screen ?? options.WindowSize,
            Fullscreen = replay is not null ? false : options.Fullscreen,
            Muted = options.Muted,
            ShowFrameTime = options.ShowFrameTime,
            Language = Driftwater.Game.UI.GameLanguage.FromCode(options.Language),
            Quality = options.Quality switch { "low" => RenderQuality.Low, "high" => RenderQuality.High, _ => null },
        });

        // The autopilot plays; the observer counts what happens (the autopilot has one of its own); the
        // recorder keeps what the hooks before it left; a replay writes the recorded input over the window's.
        var worker = options.BalanceWorkerFile is not null;
        var autopilot = options.Autoplay is { } mode
            ? Autopilot.Attach(host, mode == "idle" ? AutopilotMode.Idle : AutopilotMode.Steer, worker ? null : Console.Out)
            : null;
        var observer = autopilot?.Observer
            ?? (options.RecordFile is not null || replay is not null || options.Report ? RunObserver.Attach(host, Console.Out)
                : bestRunsFolder is not null ? RunObserver.Attach(host) : null);
        using var recorder = options.RecordFile is { } recordFile ? InputRecorder.Start(host, recordFile, () => observer!.Deaths.Count, seed, scene, fingerprint) : null;
        var keeper = bestRunsFolder is not null && observer is not null
            ? BestRunKeeper.Start(host, BestRunTable.Open(bestRunsFolder, fingerprint, host.Log.Warning), seed, scene, fingerprint, observer)
            : null;
        KeptRunViewer? viewer = null;
        var kept = replay?.Kept;
        var replayer = replay is not null ? InputReplayer.Start(host, replay, leavable: kept is not null) : null;
        if (kept is not null)
        {
            // A kept run is watched from shortly before its start: what comes before it runs as fast as it can,
            // undrawn and unheard.
            ReplayBadge.Show(host);
            host.DrawFrames = false;
            host.Audio.Muted = true;
        }
        var report = options.Report ? new FrameReport(host, backend, options.Seconds ?? 0f, options.WarmUp) : null;
        var progress = worker ? new BalanceProgress(Console.Out) : null;
        host.Scenes.Load(scene);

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

        // A balance run's child plays only for as long as its parent lives: the parent holds the child's
        // standard input open, so its end (the parent ended, even by kill -9) stops the run without a result.
        var orphaned = false;
        if (worker)
        {
            ParentWatch.Start(() =>
            {
                Volatile.Write(ref orphaned, true);
                Volatile.Write(ref interrupted, true);
            });
        }

        var seconds = options.Seconds ?? float.PositiveInfinity;
        var guard = new StandstillGuard(headless && replay is null);
        var faultAt = FaultFrame();
        while (host.Time.Time < seconds && !backend.QuitRequested && !Volatile.Read(ref interrupted) && replayer is not { Done: true } && replayer is not { Left: true })
        {
            if (host.Time.Frame == faultAt)
            {
                throw new InvalidOperationException($"a fault injected at frame {faultAt} ({FaultVariable}, a test hook)");
            }

            if (kept is not null && !host.DrawFrames && host.Time.Frame >= kept.FromFrame - KeptRunLeadFrames)
            {
                host.DrawFrames = true;
                host.Audio.Muted = options.Muted ?? false;
            }

            if (viewer?.Ended() == true)
            {
                viewer = null;
            }

            if (keeper?.Chosen is { } chosen)
            {
                keeper.Chosen = null;
                viewer ??= KeptRunViewer.Start(host, chosen, content);
            }

            host.RunFrame(replayer?.NextFrameTime() ?? backend.NextFrameTime());
            recorder?.AfterFrame();
            report?.AfterFrame(host);
            progress?.AfterFrame(host);
            if (guard.StoodStill(host))
            {
                host.Log.Error($"Game time has stood still at {host.Time.Time:0.0} s for {StandstillGuard.Limit:0} s of frames ({host.PauseReasons}: a full-screen ad nobody closes?); the run ends here.");
                break;
            }
        }

        var summary = autopilot?.Finish() ?? observer?.Finish();
        var deaths = observer?.Deaths ?? [];
        var score = summary?.Runs.Aggregate(0UL, (sum, run) => sum + run.Score) ?? 0;
        recorder?.Finish(host, deaths.Select(d => d.Frame), score);
        if (options.RecordFile is not null || replay is not null)
        {
            foreach (var death in deaths)
            {
                Console.WriteLine(death);
            }
        }

        if (replay is not null && replayer is not null)
        {
            ReportReplay(host, replay, replayer, deaths, score);
        }

        if (Volatile.Read(ref orphaned))
        {
            return Failure.Refused;
        }

        if (observer is not null && worker)
        {
            BalanceWorker.Write(options.BalanceWorkerFile!, host, seed, observer, fingerprint);
        }

        report?.Write(host, Console.Out);
        if (headless && !worker)
        {
            Console.WriteLine(
                $"scene '{host.Scenes.Current.Name}': {host.Time.Frame} frames, {host.Time.Time:0.00} s of game time, " +
                $"{host.Time.PhysicsSteps} physics steps, seed {seed}; " +
                $"{host.Log.WarningCount} warnings, {host.Log.ErrorCount} errors");
        }

        return host.Log.ErrorCount > 0 ? Failure.Refused : 0;
    }

    /// <summary>The test hook that makes the program fail in its own code: the frame to throw at.</summary>
    private const string FaultVariable = "DRIFTWATER_FAULT_AT_FRAME";

    private static long FaultFrame() =>
        long.TryParse(Environment.GetEnvironmentVariable(FaultVariable), out var frame) && frame >= 0 ? frame : -1;

    /// <summary>Says whether the replay came to the recorded run's end: the same deaths in the same frames, the same score.</summary>
    private static void ReportReplay(Host host, Recording replay, InputReplayer replayer, IReadOnlyList<Death> deaths, ulong score)
    {
        if (!replayer.Done)
        {
            Console.WriteLine($"replay stopped at frame {replayer.FramesPlayed} of {replay.Frames.Count}.");
            return;
        }

        if (!replay.Complete)
        {
            Console.WriteLine($"replayed {replay.Frames.Count} frames; the recording stops there without its end (the recorded run was cut short), so there is nothing to compare.");
            return;
        }

        var frames = deaths.Select(d => d.Frame).ToList();
        if (frames.SequenceEqual(replay.DeathFrames) && score == replay.Score)
        {
            Console.WriteLine($"replayed {replay.Frames.Count} frames: the same {frames.Count} deaths in the same frames and the same score, {score}, as recorded.");
        }
        else
        {
            host.Log.Error(
                $"The replay went its own way: deaths in frames [{string.Join(' ', frames)}] and score {score}, " +
                $"where the recording had [{string.Join(' ', replay.DeathFrames)}] and {replay.Score}.");
        }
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
