namespace Driftwater.Engine.Storage;

/// <summary>The operating systems whose folder conventions <see cref="PlatformFolders"/> knows.</summary>
public enum PlatformKind
{
    /// <summary>Linux and the other Unix systems: the XDG base directories.</summary>
    Linux,

    /// <summary>Windows: the roaming and local application-data folders.</summary>
    Windows,

    /// <summary>macOS: the user's Library.</summary>
    MacOS,
}

/// <summary>
/// Where the program keeps the player's files, by the platform's conventions. Nothing is created here: a
/// writer makes its folder when it first writes.
/// </summary>
/// <remarks>
/// <list type="table">
/// <listheader><term>folder</term><description>Linux · Windows · macOS</description></listheader>
/// <item><term><see cref="Config"/> (the preferences)</term><description><c>$XDG_CONFIG_HOME/driftwater</c> (else
/// <c>~/.config/driftwater</c>) · <c>%APPDATA%\Driftwater</c> · <c>~/Library/Application Support/Driftwater</c></description></item>
/// <item><term><see cref="Data"/> (what the player keeps: recordings)</term><description><c>$XDG_DATA_HOME/driftwater</c>
/// (else <c>~/.local/share/driftwater</c>) · <c>%LOCALAPPDATA%\Driftwater</c> · <c>~/Library/Application Support/Driftwater</c></description></item>
/// <item><term><see cref="State"/> (logs, crash reports)</term><description><c>$XDG_STATE_HOME/driftwater</c> (else
/// <c>~/.local/state/driftwater</c>) · <c>%LOCALAPPDATA%\Driftwater\Logs</c> · <c>~/Library/Logs/Driftwater</c></description></item>
/// <item><term><see cref="Cache"/> (what can be made again)</term><description><c>$XDG_CACHE_HOME/driftwater</c> (else
/// <c>~/.cache/driftwater</c>) · <c>%LOCALAPPDATA%\Driftwater\Cache</c> · <c>~/Library/Caches/Driftwater</c></description></item>
/// </list>
/// An XDG variable that is empty or not an absolute path is ignored, as the XDG rules say; so is an
/// empty or relative <c>%APPDATA%</c> or <c>%LOCALAPPDATA%</c> (the profile's usual folder is used).
/// </remarks>
public sealed record PlatformFolders
{
    /// <summary>The folder of the player's settings (the preference file).</summary>
    public required string Config { get; init; }

    /// <summary>The folder of what the player keeps (recordings).</summary>
    public required string Data { get; init; }

    /// <summary>The folder of the program's state: logs and crash reports.</summary>
    public required string State { get; init; }

    /// <summary>The folder of what can be made again (caches).</summary>
    public required string Cache { get; init; }

    /// <summary>The platform whose conventions these folders follow.</summary>
    public required PlatformKind Platform { get; init; }

    /// <summary>Windows only: where builds before the platform's folders kept the preferences; null elsewhere.</summary>
    public string? LegacyConfig { get; init; }

    /// <summary>The folders of this machine's user.</summary>
    public static PlatformFolders Current { get; } = For(
        OperatingSystem.IsWindows() ? PlatformKind.Windows : OperatingSystem.IsMacOS() ? PlatformKind.MacOS : PlatformKind.Linux,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The folders of <paramref name="platform"/>, with these environment variables and this home folder.</summary>
    public static PlatformFolders For(PlatformKind platform, Func<string, string?> environment, string home)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string Variable(string name, params string[] otherwise)
        {
            var value = environment(name);
            return !string.IsNullOrEmpty(value) && IsAbsolute(value, platform) ? value : Join(platform, [home, .. otherwise]);
        }

        switch (platform)
        {
            case PlatformKind.Windows:
                var roaming = Variable("APPDATA", "AppData", "Roaming");
                var local = Join(platform, Variable("LOCALAPPDATA", "AppData", "Local"), "Driftwater");
                return new PlatformFolders
                {
                    Platform = platform,
                    Config = Join(platform, roaming, "Driftwater"),
                    Data = local,
                    State = Join(platform, local, "Logs"),
                    Cache = Join(platform, local, "Cache"),
                    LegacyConfig = Join(platform, home, ".config", "driftwater"),
                };
            case PlatformKind.MacOS:
                var support = Join(platform, home, "Library", "Application Support", "Driftwater");
                return new PlatformFolders
                {
                    Platform = platform,
                    Config = support,
                    Data = support,
                    State = Join(platform, home, "Library", "Logs", "Driftwater"),
                    Cache = Join(platform, home, "Library", "Caches", "Driftwater"),
                };
            default:
                return new PlatformFolders
                {
                    Platform = platform,
                    Config = Join(platform, Variable("XDG_CONFIG_HOME", ".config"), "driftwater"),
                    Data = Join(platform, Variable("XDG_DATA_HOME", ".local", "share"), "driftwater"),
                    State = Join(platform, Variable("XDG_STATE_HOME", ".local", "state"), "driftwater"),
                    Cache = Join(platform, Variable("XDG_CACHE_HOME", ".cache"), "driftwater"),
                };
        }
    }

    /// <summary>The preference file in <see cref="Config"/>.</summary>
    public string PreferencesFile => Join(Platform, Config, "preferences.json");

    /// <summary>Joins with the platform's own separator, whatever platform the program runs on (so each platform's folders can be checked on any).</summary>
    private static string Join(PlatformKind platform, params string[] parts)
    {
        var separator = platform == PlatformKind.Windows ? '\\' : '/';
        return string.Join(separator, parts.Select((p, i) => i == 0 ? p.TrimEnd('/', '\\') : p.Trim('/', '\\')));
    }

    private static bool IsAbsolute(string path, PlatformKind platform) => platform == PlatformKind.Windows
        ? path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/' || path.StartsWith(@"\\", StringComparison.Ordinal)
        : path.StartsWith('/');
}
