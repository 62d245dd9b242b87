using Driftwater.Desktop;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Raylib;
using Driftwater.Engine.Services;
using Driftwater.Engine.Storage;
using Driftwater.Game.Autoplay;
using Driftwater.Replay;

namespace Driftwater.Runners;

/// <summary>
/// What every run mode shares, made from the command line: the window or headless backend, the host, the
/// desktop shell, the autopilot, the observer that counts what happens, the recorder and the frame report.
/// </summary>
internal sealed class Session : IDisposable
{
    private Session(CommandLine options, Recording? replay, Host host, IHostBackend backend)
    {
        Options = options;
        Replay = replay;
        Host = host;
        Backend = backend;
    }

    public CommandLine Options { get; }

    /// <summary>The recording played back, or null.</summary>
    public Recording? Replay { get; }

    public Host Host { get; }

    public IHostBackend Backend { get; }

    /// <summary>True without a window: a headless run or a balance run's child.</summary>
    public bool Headless { get; private init; }

    public bool Worker => Options.BalanceWorkerFile is not null;

    public required string Content { get; init; }

    /// <summary>Where the best runs are kept, or null for a run that keeps none.</summary>
    public string? BestRunsFolder { get; private init; }

    public required string Fingerprint { get; init; }

    public required ulong Seed { get; init; }

    public required string Scene { get; init; }

    public Autopilot? Autopilot { get; private set; }

    public RunObserver? Observer { get; private set; }

    public InputRecorder? Recorder { get; private set; }

    public FrameReport? Report { get; private set; }

    /// <summary>Opens the backend and the host and installs the shell; nothing has played yet.</summary>
    public static Session Open(CommandLine options, Recording? replay, Task<string?>? windowProbe, RunLog run, string launchScene)
    {
        var headless = options.Headless || options.BalanceWorkerFile is not null;
        var window = WindowOptions(options, replay, headless, windowProbe);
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
        IHostBackend backend = headless ? new HeadlessBackend() : new RaylibBackend(window);
        var host = new Host(new HostOptions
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

        var session = new Session(options, replay, host, backend)
        {
            Headless = headless,
            Content = content,
            BestRunsFolder = bestRunsFolder,
            Fingerprint = fingerprint,
            Seed = seed,
            Scene = replay?.Scene ?? options.Scene ?? launchScene,
        };
        try
        {
            session.Install();
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The autopilot plays; the observer counts what happens (the autopilot has one of its own); the recorder
    /// keeps what the hooks before it left. A runner's own input hooks (a replay's, the best-run keeper) come after.
    /// </summary>
    public void AttachPlayers()
    {
        var options = Options;
        Autopilot = options.Autoplay is { } mode
            ? Autopilot.Attach(Host, mode == "idle" ? AutopilotMode.Idle : AutopilotMode.Steer, Worker ? null : Console.Out)
            : null;
        Observer = Autopilot?.Observer
            ?? (options.RecordFile is not null || Replay is not null || options.Report ? RunObserver.Attach(Host, Console.Out)
                : BestRunsFolder is not null ? RunObserver.Attach(Host) : null);
        Recorder = options.RecordFile is { } recordFile ? InputRecorder.Start(Host, recordFile, () => Observer!.Deaths.Count, Seed, Scene, Fingerprint) : null;
    }

    /// <summary>Made after every input hook, as the run starts.</summary>
    public void StartReport() =>
        Report = Options.Report ? new FrameReport(Host, Backend, Options.Seconds ?? 0f, Options.WarmUp) : null;

    public void Dispose()
    {
        Recorder?.Dispose();
        Host.Dispose();
    }

    /// <summary>The ad settings, a replay's recorded day, ad and best score, and the desktop shell.</summary>
    private void Install()
    {
        // The ad settings are checked before anything plays: a refused Settings/Ads.json ends the run here.
        Host.Resources.Load<AdSettings>(AdSettings.ContentPath);
        if (Replay is { } replay)
        {
            if (replay.Date is { } date)
            {
                // A daily run follows the river of the day it was played on, not today's.
                var noon = DateTime.ParseExact(date, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture).AddHours(12);
                Driftwater.Game.GameServices.UtcNow = () => DateTime.SpecifyKind(noon, DateTimeKind.Utc);
            }

            Host.Ads.Settings.WatchSeconds = replay.AdWatchSeconds;
            if (replay.BestScore.Length > 0)
            {
                Host.Preferences.SetString(Driftwater.Game.RunTimeData.HighScoreKey, replay.BestScore);
            }
        }

        DesktopShell.Install(Host, new ShellOptions
        {
            Window = !Headless,
            WindowSize = Replay?.Screen ?? Options.WindowSize,
            Fullscreen = Replay is not null ? false : Options.Fullscreen,
            Muted = Options.Muted,
            ShowFrameTime = Options.ShowFrameTime,
            Language = Driftwater.Game.UI.GameLanguage.FromCode(Options.Language),
            Quality = Options.Quality switch { "low" => RenderQuality.Low, "high" => RenderQuality.High, _ => null },
        });
    }

    /// <summary>The window as the command line asks; for a window run, first whether the window can open at all.</summary>
    private static RaylibBackendOptions WindowOptions(CommandLine options, Recording? replay, bool headless, Task<string?>? windowProbe)
    {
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

        return window;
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
