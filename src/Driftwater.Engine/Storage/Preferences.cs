using System.Globalization;
using System.Text.Json;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Storage;

/// <summary>
/// The persistent string key-value store: one JSON object of strings in one file
/// (<see cref="HostOptions.PreferencesFile"/>, else <c>$XDG_CONFIG_HOME/driftwater/preferences.json</c>,
/// else <c>~/.config/driftwater/preferences.json</c>).
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>Every <see cref="SetString"/> that changes a value rewrites the whole file atomically: the new
/// content goes to a temporary file in the same folder, is flushed to disk, then replaces the file by
/// a rename. A crash at any point leaves either the old file or the new one, never a mix.</item>
/// <item>A file that is not a JSON object of strings is damaged: it is set aside as
/// <c>preferences.json.damaged-{UTC time}</c>, the store starts empty and a warning names both files.</item>
/// <item>When the file cannot be written (a read-only or missing folder) the game goes on: values are
/// kept in memory and one warning says so.</item>
/// </list>
/// Thread-safe, though the game uses it from the main thread.
/// </remarks>
public sealed class Preferences
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly Log _log;
    private readonly Action<string, string> _replace;
    private bool _warnedUnwritable;

    /// <param name="log">Where warnings go.</param>
    /// <param name="file">The file, or null to keep values in memory only.</param>
    /// <param name="replace">
    /// The last step of a write: moves the finished temporary file (first argument) over the
    /// preference file (second). Tests put a failing step here to act out a crash before the
    /// replacement.
    /// </param>
    internal Preferences(Log log, string? file, Action<string, string>? replace = null)
    {
        _log = log;
        File = file is null ? null : Path.GetFullPath(file);
        _replace = replace ?? ((temporary, target) => System.IO.File.Move(temporary, target, overwrite: true));
        if (File is not null)
        {
            ReadFile(File);
        }
    }

    /// <summary>The file the store lives in, or null when it keeps values in memory only.</summary>
    public string? File { get; }

    /// <summary>The value of a key, or <paramref name="defaultValue"/> when it has none.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    /// <summary>Sets the value of a key and writes the file (see the remarks of the class).</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == value)
            {
                return;
            }

            _values[key] = value;
            if (File is not null)
            {
                Write(File);
            }
        }
    }

    internal static Preferences Open(Host host)
    {
        var options = host.Options;
        return new Preferences(host.Log, options.InMemoryPreferences ? null : options.PreferencesFile ?? DefaultFile());
    }

    /// <summary><c>$XDG_CONFIG_HOME/driftwater/preferences.json</c>, else <c>~/.config/driftwater/preferences.json</c>.</summary>
    internal static string DefaultFile()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
        {
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }

        return Path.Combine(config, "driftwater", "preferences.json");
    }

    private void ReadFile(string file)
    {
        string text;
        try
        {
            if (!System.IO.File.Exists(file))
            {
                return;
            }

            text = System.IO.File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Preferences: cannot read {file} ({ex.Message}); starting empty.");
            return;
        }

        if (!TryParse(text, _values))
        {
            _values.Clear();
            SetAside(file);
        }
    }

    private static bool TryParse(string text, Dictionary<string, string> into)
    {
        try
        {
            using var json = JsonDocument.Parse(text);
            if (json.RootElement.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            foreach (var property in json.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    return false;
                }

                into[property.Name] = property.Value.GetString()!;
            }

            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void SetAside(string file)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{file}.damaged-{stamp}";
        for (var n = 2; System.IO.File.Exists(aside); n++)
        {
            aside = $"{file}.damaged-{stamp}-{n}";
        }

        try
        {
            System.IO.File.Move(file, aside);
            _log.Warning($"Preferences: {file} is damaged; it was set aside as {aside} and the store starts empty.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Preferences: {file} is damaged and could not be set aside ({ex.Message}); the store starts empty.");
        }
    }

    private void Write(string file)
    {
        var temporary = file + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var key in _values.Keys.Order(StringComparer.Ordinal))
                    {
                        writer.WriteString(key, _values[key]);
                    }

                    writer.WriteEndObject();
                }

                stream.Flush(flushToDisk: true);
            }

            _replace(temporary, file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_warnedUnwritable)
            {
                _warnedUnwritable = true;
                _log.Warning($"Preferences: cannot write {file} ({ex.Message}); values are kept in memory only.");
            }
        }
    }
}
