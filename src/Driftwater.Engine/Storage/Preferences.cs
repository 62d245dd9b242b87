using System.Globalization;
using System.Text.Json;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Storage;

/// <summary>
/// The persistent string key-value store: one JSON object of strings in one file
/// (<see cref="HostOptions.PreferencesFile"/>, else <c>preferences.json</c> in the platform's settings folder,
/// <see cref="PlatformFolders.Config"/>).
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>The store touches only a regular file, or creates one. A link is followed to the file it
/// names (the link stays). A folder, a named pipe, a device or a socket at the path is left alone,
/// never opened or moved: one warning says so and the values are kept in memory for the run.</item>
/// <item>Every <see cref="SetString"/> that changes a value rewrites the whole file atomically: the new
/// content goes to a temporary file of its own in the same folder (<c>preferences.json.{process}-{store}-{n}.tmp</c>),
/// is flushed to disk, then replaces the file by a rename. A crash at any point leaves either the old
/// file or the new one, never a mix, and two programs writing the same file never share a temporary
/// file.</item>
/// <item>Several programs may use one file. A write holds an exclusive lock on <c>preferences.json.lock</c>
/// beside the file while it reads the file again, merges and replaces it: the keys this store changed take
/// its values, every other key keeps what the file holds now (another program's newer settings are never
/// put back to this store's stale ones), and a key marked with <see cref="NeverLower"/> keeps the larger of
/// the two unsigned decimals (a text that is not one counts as lower), within its scope if it has one. The values in memory then follow
/// the file.</item>
/// <item>Temporary files that a killed program left beside the file (their process no longer runs) are
/// removed when the store opens it; those of running programs are left to them.</item>
/// <item>Values are strings; a number or a boolean is read as the text it is written as (12 is "12", true
/// is "true") and written back as a string.</item>
/// <item>A regular file that is not a JSON object of strings (or numbers and booleans) is damaged: it is set aside as
/// <c>preferences.json.damaged-{UTC time}</c>, the store starts empty and a warning names both files.</item>
/// <item>When a write fails (a read-only or missing folder, a full disk) the game goes on: the values
/// stay in memory, one warning says so, and the next change tries again; a write that succeeds after
/// failures says so too.</item>
/// </list>
/// Thread-safe, though the game uses it from the main thread.
/// </remarks>
public sealed class Preferences
{
    /// <summary>The largest preference file that is read, in bytes.</summary>
    private const long MaxFileBytes = 1L << 20;

    /// <summary>How long a write waits for another program's lock before it writes without one.</summary>
    private static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(2);

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    // Keys set through this store since the file was last read or written: they win a merge.
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);

    // Keys whose value in the file only ever rises (an unsigned decimal), each with the key that scopes it, if any.
    private readonly Dictionary<string, string?> _neverLower = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly Log _log;
    private readonly Action<string, string> _replace;

    // Temporary files carry the process and the store, so that no two writers ever pick the same name.
    private readonly string _temporaryTag = $"{Environment.ProcessId}-{Random.Shared.Next():x8}";
    private string? _file;
    private bool _failing;
    private int _temporaryCount;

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
        _replace = replace ?? ((temporary, target) => System.IO.File.Move(temporary, target, overwrite: true));
        if (file is not null)
        {
            _file = Open(file);
            if (_file is not null)
            {
                RemoveStaleTemporaries(_file);
            }
        }
    }

    /// <summary>The file the store lives in (links resolved), or null when it keeps values in memory only.</summary>
    public string? File => _file;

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
            _changed.Add(key);
            if (_file is not null)
            {
                Write(_file);
            }
        }
    }

    /// <summary>
    /// Sets several keys and writes the file once: values that belong together (a day and its best) reach the
    /// file, and the merge with another program's writes, as one.
    /// </summary>
    public void SetStrings(params ReadOnlySpan<(string Key, string Value)> values)
    {
        lock (_gate)
        {
            var changed = false;
            foreach (var (key, value) in values)
            {
                ArgumentNullException.ThrowIfNull(key);
                ArgumentNullException.ThrowIfNull(value);
                if (!_values.TryGetValue(key, out var old) || old != value)
                {
                    _values[key] = value;
                    _changed.Add(key);
                    changed = true;
                }
            }

            if (changed && _file is not null)
            {
                Write(_file);
            }
        }
    }

    /// <summary>
    /// Marks a key whose stored value, an unsigned decimal, never goes down in the file: a write keeps the
    /// larger of this store's value and the file's (a best score that another program raised meanwhile).
    /// What this store hands out from <see cref="GetString"/> follows the file after each write.
    /// </summary>
    /// <param name="key">The key.</param>
    /// <param name="within">
    /// Null, or a key that scopes it (a day's best within its date): the larger value is kept only when the file
    /// and this store hold the same value of <paramref name="within"/>; otherwise the pair whose value of
    /// <paramref name="within"/> sorts later (ordinal: "2027-01-02" after "2027-01-01") is kept whole.
    /// </param>
    public void NeverLower(string key, string? within = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _neverLower[key] = within;
        }
    }

    /// <summary>The larger of two stored texts read as unsigned decimals; a text that is not one counts as lower.</summary>
    internal static string Larger(string ours, string theirs)
    {
        var oursReads = ulong.TryParse(ours, NumberStyles.None, CultureInfo.InvariantCulture, out var a);
        var theirsReads = ulong.TryParse(theirs, NumberStyles.None, CultureInfo.InvariantCulture, out var b);
        return theirsReads && (!oursReads || b > a) ? theirs : ours;
    }

    internal static Preferences Open(Host host)
    {
        var options = host.Options;
        return new Preferences(host.Log, options.InMemoryPreferences ? null : options.PreferencesFile ?? DefaultFile());
    }

    /// <summary>
    /// <c>preferences.json</c> in the platform's settings folder. On Windows a file kept where earlier builds
    /// kept it (<c>%USERPROFILE%\.config\driftwater</c>) is copied there first, so the best score carries over.
    /// </summary>
    internal static string DefaultFile() => DefaultFile(PlatformFolders.Current);

    internal static string DefaultFile(PlatformFolders folders)
    {
        var file = folders.PreferencesFile;
        if (folders.LegacyConfig is { } legacy && !Path.Exists(file) && System.IO.File.Exists(Path.Combine(legacy, "preferences.json")))
        {
            try
            {
                Directory.CreateDirectory(folders.Config);
                System.IO.File.Copy(Path.Combine(legacy, "preferences.json"), file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The store then starts from no file, as on a first launch.
            }
        }

        return file;
    }

    /// <summary>Reads the file if there is one; returns the file to write, or null to keep values in memory.</summary>
    private string? Open(string given)
    {
        if (string.IsNullOrWhiteSpace(given))
        {
            _log.Warning("Preferences: the preference file is an empty path; preferences are kept in memory for this run.");
            return null;
        }

        var full = Path.GetFullPath(given);
        var file = Content.ContentPaths.Resolve(full);
        if (file is null)
        {
            _log.Warning($"Preferences: {full} runs through a loop of links; preferences are kept in memory for this run.");
            return null;
        }

        FileKind kind;
        try
        {
            kind = RegularFile.Inspect(file).Kind;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Preferences: cannot read {file} ({ex.Message}); starting empty.");
            return file;
        }

        if (kind == FileKind.Missing)
        {
            return file;
        }

        if (kind != FileKind.Regular)
        {
            _log.Warning(LeftAlone(file, kind) + "preferences are kept in memory for this run.");
            return null;
        }

        string text;
        try
        {
            text = RegularFile.ReadAllText(file, MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (RegularFile.Inspect(file) is (FileKind.Regular, > MaxFileBytes))
            {
                SetAside(file, $"is too large to hold preferences ({ex.Message})");
                return file;
            }

            _log.Warning($"Preferences: cannot read {file} ({ex.Message}); starting empty.");
            return file;
        }

        if (!TryParse(text, _values))
        {
            _values.Clear();
            SetAside(file, "is damaged");
        }

        return file;
    }

    private static string LeftAlone(string file, FileKind kind) =>
        $"Preferences: {file} is {RegularFile.Describe(kind)}, not a regular file; it is left alone and ";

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
                // A number or a boolean (a hand edit such as "highScore": 12) is read as the text it is written
                // as; whoever reads the key decides whether that text is a value (the best score's own parse
                // refuses -3 or 12.5). The file is written back with strings, as always.
                var value = property.Value;
                switch (value.ValueKind)
                {
                    case JsonValueKind.String:
                        into[property.Name] = value.GetString()!;
                        break;
                    case JsonValueKind.Number:
                        into[property.Name] = value.GetRawText();
                        break;
                    case JsonValueKind.True or JsonValueKind.False:
                        into[property.Name] = value.ValueKind == JsonValueKind.True ? "true" : "false";
                        break;
                    default:
                        return false;
                }
            }

            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Renames a damaged regular file out of the way (nothing else is ever moved).</summary>
    private void SetAside(string file, string problem, string then = "the store starts empty")
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{file}.damaged-{stamp}";
        for (var n = 2; Path.Exists(aside); n++)
        {
            aside = $"{file}.damaged-{stamp}-{n}";
        }

        try
        {
            var kind = RegularFile.Inspect(file).Kind;
            if (kind != FileKind.Regular)
            {
                _log.Warning(LeftAlone(file, kind) + then + ".");
                return;
            }

            System.IO.File.Move(file, aside);
            _log.Warning($"Preferences: {file} {problem}; it was set aside as {aside} and {then}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Preferences: {file} {problem} and could not be set aside ({ex.Message}); {then}.");
        }
    }

    private void Write(string file)
    {
        string? temporary = null;
        try
        {
            var kind = RegularFile.Inspect(file).Kind;
            if (kind is not (FileKind.Missing or FileKind.Regular))
            {
                _file = null;
                _log.Warning(LeftAlone(file, kind) + "preferences are kept in memory for the rest of this run.");
                return;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using var held = Lock(file);
            if (!MergeWithFile(file))
            {
                // The file already holds every value: nothing to write.
                _changed.Clear();
                return;
            }

            FileStream stream;
            (stream, temporary) = CreateTemporary(file);
            using (stream)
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
            temporary = null;
            _changed.Clear();
            if (_failing)
            {
                _failing = false;
                _log.Info($"Preferences: {file} written again; the values in memory are saved.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_failing)
            {
                _failing = true;
                _log.Warning($"Preferences: cannot write {file} ({ex.Message}); the values stay in memory and the next change tries again.");
            }
        }
        finally
        {
            if (temporary is not null)
            {
                TryDelete(temporary);
            }
        }
    }

    /// <summary>
    /// The exclusive lock that writers of one file take around reading, merging and replacing it (released
    /// when the returned handle is disposed, or by the system when the program dies). Null when another
    /// program holds it longer than <see cref="LockPatience"/>, or when the lock's name is taken by
    /// something that is not a regular file: the write then goes ahead unlocked, still merged.
    /// </summary>
    private static FileStream? Lock(string file)
    {
        var name = file + ".lock";
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            if (RegularFile.Inspect(name).Kind is not (FileKind.Missing or FileKind.Regular))
            {
                return null;
            }

            try
            {
                // FileShare.None is an exclusive lock of the open file (flock on Unix), which other programs'
                // stores ask for in the same way.
                return new FileStream(name, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.Elapsed < LockPatience)
            {
                Thread.Sleep(2);
            }
            catch (IOException) when (System.IO.File.Exists(name))
            {
                return null;
            }
            catch (UnauthorizedAccessException) when (System.IO.File.Exists(name))
            {
                // A lock file this program may not open (another user's): the write goes ahead unlocked.
                return null;
            }
        }
    }

    /// <summary>
    /// Folds what the file holds now into the values in memory (see the remarks of the class); false when
    /// the file already holds exactly the merged values.
    /// </summary>
    private bool MergeWithFile(string file)
    {
        var stored = new Dictionary<string, string>(StringComparer.Ordinal);
        var kind = RegularFile.Inspect(file);
        if (kind.Kind != FileKind.Regular)
        {
            return true;
        }

        string text;
        try
        {
            text = RegularFile.ReadAllText(file, MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Too large or unreadable now: this store's values replace it.
            return true;
        }

        if (!TryParse(text, stored))
        {
            // Damaged since it was opened: kept aside, and this store's values become the file.
            SetAside(file, "is damaged", "this program's values replace it");
            return true;
        }

        var ourScopes = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var scope in _neverLower.Values)
        {
            if (scope is not null)
            {
                ourScopes[scope] = _values.GetValueOrDefault(scope);
            }
        }

        foreach (var (key, value) in stored)
        {
            if (!_neverLower.ContainsKey(key) && !_changed.Contains(key))
            {
                _values[key] = value;
            }
        }

        foreach (var (key, scope) in _neverLower)
        {
            if (!stored.TryGetValue(key, out var theirs))
            {
                continue;
            }

            var order = scope is null ? 0 : string.CompareOrdinal(ourScopes[scope], stored.GetValueOrDefault(scope));
            if (order == 0)
            {
                _values[key] = _values.TryGetValue(key, out var ours) ? Larger(ours, theirs) : theirs;
            }
            else if (order < 0)
            {
                // The file's is of a later scope (another program's later day): its pair stands.
                _values[key] = theirs;
                _values[scope!] = stored[scope!];
            }
        }

        return _values.Count != stored.Count
            || _values.Any(pair => !stored.TryGetValue(pair.Key, out var value) || value != pair.Value);
    }

    /// <summary>A new temporary file of this store's own beside the file: never one that another writer uses.</summary>
    private (FileStream Stream, string Name) CreateTemporary(string file)
    {
        for (var attempt = 0; ; attempt++)
        {
            var temporary = $"{file}.{_temporaryTag}-{++_temporaryCount}.tmp";
            try
            {
                // CreateNew: a name that exists (a file, a link, a pipe) is never opened.
                return (new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None), temporary);
            }
            catch (IOException) when (attempt < 100 && Path.Exists(temporary))
            {
            }
        }
    }

    /// <summary>
    /// Removes the temporary files (<c>{file}.{process}-{store}-{n}.tmp</c>) of writers whose process no longer
    /// runs: a program killed in the middle of a write leaves its temporary file behind.
    /// </summary>
    private static void RemoveStaleTemporaries(string file)
    {
        var folder = Path.GetDirectoryName(file)!;
        var prefix = Path.GetFileName(file) + ".";
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
            {
                if (EndedProcess.Named(Path.GetFileName(path)[prefix.Length..^".tmp".Length])
                    && RegularFile.Inspect(path).Kind == FileKind.Regular)
                {
                    TryDelete(path);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Litter only: the store works without tidying it.
        }
    }

    private static void TryDelete(string temporary)
    {
        try
        {
            System.IO.File.Delete(temporary);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
