namespace Driftwater.Engine.Hosting;

/// <summary>How a <see cref="Host"/> is set up.</summary>
public sealed record HostOptions
{
    /// <summary>The backend; null runs headless with 1/60 s frames.</summary>
    public IHostBackend? Backend { get; init; }

    /// <summary>The seed of the host's random numbers.</summary>
    public ulong Seed { get; init; } = 1;

    /// <summary>The content folder (scenes, templates, data); null: <c>content/</c> beside the program.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>
    /// The preference file; null: <c>preferences.json</c> in the platform's settings folder
    /// (<see cref="Storage.PlatformFolders.Config"/>). Use <see cref="InMemoryPreferences"/> to keep none.
    /// </summary>
    public string? PreferencesFile { get; init; }

    /// <summary>Keep preferences in memory only (tests).</summary>
    public bool InMemoryPreferences { get; init; }

    /// <summary>The length of one fixed physics step in seconds.</summary>
    public float FixedDelta { get; init; } = 1f / 60f;

    /// <summary>The share of ad loads that fill, replacing the ad settings file's (<see cref="Services.AdSettings.FillRate"/>); null keeps the file's.</summary>
    public float? AdFillRate { get; init; }

    /// <summary>Seconds of game time before an ad load answers, replacing the ad settings file's (<see cref="Services.AdSettings.LoadDelay"/>); null keeps the file's.</summary>
    public float? AdLoadDelay { get; init; }

    /// <summary>
    /// Parse a background scene load (<see cref="Core.SceneManager.LoadAsync"/>) inside the call that starts
    /// it instead of on a worker thread, so the frame in which it is ready, and every frame after, depend only
    /// on the frames run and never on a thread's speed: for runs that must play out the same way twice
    /// (recordings and their replays, measurements). The load still activates at the end of a frame.
    /// </summary>
    public bool LoadScenesInline { get; init; }

    /// <summary>Called with every entry of the host's log from its first (a program's log file); null: none.</summary>
    public Action<Core.LogEntry>? LogWritten { get; init; }

    /// <summary>Write log entries to standard error.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>
    /// A folder that keeps rendered synthesiser sounds across launches (the program uses its cache folder,
    /// <see cref="Storage.PlatformFolders.Cache"/>); null renders them at every start.
    /// </summary>
    public string? SoundCacheFolder { get; init; }
}
