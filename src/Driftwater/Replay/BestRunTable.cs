using System.Globalization;
using System.Text;

namespace Driftwater.Replay;

/// <summary>
/// The player's best runs, kept as recordings in a folder of the player's data (<c>best-runs/</c>): at most
/// <see cref="Size"/>, the best scores first. Each file is a whole recording of the session up to the end of its
/// run, with a <c>kept</c> line that names the run's score, length and first frame (see <see cref="Recording"/>).
/// </summary>
/// <remarks>
/// A new run enters a full table when it scores at least as much as its lowest run; the lowest leaves (of
/// several as low, the oldest). Files are written to a temporary file in the folder and then moved over their
/// name, so a crash never leaves half a recording. A file that does not read as a kept run is set aside as
/// <c>NAME.damaged-TIME</c> with one warning, and the table goes on without it. A recording made with other
/// content than the program's is listed as stale and not played: it would go its own way.
/// </remarks>
internal sealed class BestRunTable
{
    public const int Size = 5;

    private const string Extension = ".run";

    private readonly string _folder;
    private readonly string _fingerprint;
    private readonly Action<string> _warn;
    private readonly List<BestRunEntry> _entries = [];

    private BestRunTable(string folder, string fingerprint, Action<string> warn)
    {
        _folder = folder;
        _fingerprint = fingerprint;
        _warn = warn;
    }

    /// <summary>The kept runs, best first (of equal scores, the older first).</summary>
    public IReadOnlyList<BestRunEntry> Entries => _entries;

    /// <summary>The folder the table keeps its files in.</summary>
    public string Folder => _folder;

    /// <summary>Reads the table in <paramref name="folder"/> (none yet is an empty table) for content of <paramref name="fingerprint"/>.</summary>
    public static BestRunTable Open(string folder, string fingerprint, Action<string> warn)
    {
        var table = new BestRunTable(folder, fingerprint, warn);
        table.Read();
        return table;
    }

    /// <summary>
    /// Keeps a run when it belongs in the table: writes <paramref name="recording"/> (a complete recording with
    /// its <c>kept</c> line) and drops the run it replaces. Returns the new entry, or none when the run is not
    /// among the best or could not be written (with a warning).
    /// </summary>
    public BestRunEntry? Offer(string recording, KeptRun run, string date)
    {
        BestRunEntry? dropped = null;
        if (_entries.Count >= Size)
        {
            var lowest = _entries.Min(e => e.Score);
            if (run.Score < lowest)
            {
                return null;
            }

            dropped = _entries.Where(e => e.Score == lowest).MinBy(e => e.Order);
        }

        var order = Math.Max(DateTime.UtcNow.Ticks, _entries.Count == 0 ? 0 : _entries.Max(e => e.Order) + 1);
        var file = Path.Combine(_folder, string.Create(CultureInfo.InvariantCulture, $"run-{order:D19}{Extension}"));
        var temporary = file + $".{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            File.WriteAllText(temporary, recording, new UTF8Encoding(false));
            File.Move(temporary, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _warn($"Best runs: {file} could not be written ({ex.Message}); this run is not kept.");
            TryDelete(temporary);
            return null;
        }

        if (dropped is not null)
        {
            _entries.Remove(dropped);
            TryDelete(dropped.File);
        }

        var entry = new BestRunEntry(file, run.Score, run.Seconds, date, Stale: false, order);
        _entries.Add(entry);
        Sort();
        return entry;
    }

    /// <summary>The recording of <paramref name="entry"/> to play, or none when it is stale or can no longer be read (with a warning).</summary>
    public Recording? Load(BestRunEntry entry)
    {
        if (entry.Stale)
        {
            return null;
        }

        try
        {
            return Recording.Read(entry.File);
        }
        catch (Exception ex) when (ex is RecordingException or UsageException)
        {
            _warn($"Best runs: {ex.Message}");
            return null;
        }
    }

    private void Read()
    {
        if (!Directory.Exists(_folder))
        {
            return;
        }

        foreach (var file in Directory.EnumerateFiles(_folder, "*" + Extension).Order(StringComparer.Ordinal))
        {
            try
            {
                var recording = Recording.Read(file);
                if (recording.Kept is not { } kept || !recording.Complete)
                {
                    throw new RecordingException($"{file}: not a kept run (no 'kept' line, or no end)");
                }

                var order = long.TryParse(Path.GetFileNameWithoutExtension(file).AsSpan("run-".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var o) ? o : 0;
                _entries.Add(new BestRunEntry(file, kept.Score, kept.Seconds, recording.Date ?? "", recording.ContentFingerprint != _fingerprint, order));
            }
            catch (Exception ex) when (ex is RecordingException or UsageException)
            {
                SetAside(file, ex.Message);
            }
        }

        // A full table read from a folder holding more (copied in by hand) keeps its best.
        Sort();
        while (_entries.Count > Size)
        {
            _entries.RemoveAt(_entries.Count - 1);
        }
    }

    private void SetAside(string file, string why)
    {
        var aside = file + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssZ", CultureInfo.InvariantCulture);
        try
        {
            File.Move(file, aside);
            _warn($"Best runs: {why}; the file is set aside as {Path.GetFileName(aside)} and the other runs are kept.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _warn($"Best runs: {why}; it is left out (it could not be set aside: {ex.Message}).");
        }
    }

    private void Sort() => _entries.Sort((a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Order.CompareTo(b.Order));

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file that stays behind is read again at the next start and dropped from a full table then.
        }
    }
}
