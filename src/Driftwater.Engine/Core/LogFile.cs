using System.Globalization;

namespace Driftwater.Engine.Core;

/// <summary>
/// A run's log on disk: every entry of the logs attached to it, and the lines a program writes itself, each
/// with its time, in a file of its own per run (<c>driftwater-{UTC time}-{process}.log</c>) in a folder that
/// keeps the last <see cref="KeptRuns"/> runs' files. Lines are written through at once, so a run that dies
/// keeps what it logged. The last lines are also kept in memory, for a crash report.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>How many runs' logs the folder keeps (this run's included).</summary>
    public const int KeptRuns = 5;

    /// <summary>The start and end of a log file's name.</summary>
    public const string Prefix = "driftwater-", Extension = ".log";

    private const int LastKept = 50;

    private readonly StreamWriter _writer;
    private readonly Queue<string> _last = new();
    private readonly object _gate = new();
    private bool _failed;

    private LogFile(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
    }

    /// <summary>The file of this run.</summary>
    public string Path { get; }

    /// <summary>
    /// Starts this run's file in <paramref name="folder"/> (made if need be) with <paramref name="header"/> as its
    /// first line, after removing the oldest runs' files beyond <see cref="KeptRuns"/>; null, and the reason in
    /// <paramref name="problem"/>, when the folder cannot be written (the run goes on without a file).
    /// </summary>
    public static LogFile? Start(string folder, string header, out string? problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(folder);
            RemoveOldest(folder, KeptRuns - 1);
            var now = DateTime.UtcNow;
            var path = System.IO.Path.Combine(folder, $"{Prefix}{Stamp(now)}-{Environment.ProcessId}{Extension}");
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            var log = new LogFile(path, new StreamWriter(stream) { AutoFlush = true });
            log.WriteLine("start", header);
            return log;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot write a log file in {folder} ({ex.Message}); this run keeps no log file.";
            return null;
        }
    }

    /// <summary>A UTC time as it appears in the names of log files and crash reports: sortable, and valid in a file name everywhere.</summary>
    public static string Stamp(DateTime utc) => utc.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>Removes all but the newest <paramref name="keep"/> files named <c>{prefix}*{extension}</c> in the folder (names sort by time).</summary>
    public static void RemoveOldest(string folder, int keep, string prefix = Prefix, string extension = Extension)
    {
        var files = Directory.EnumerateFiles(folder, $"{prefix}*{extension}").Order(StringComparer.Ordinal).ToList();
        foreach (var old in files.Take(Math.Max(0, files.Count - keep)))
        {
            try
            {
                File.Delete(old);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A file still open in a running instance (Windows) stays until a later run.
            }
        }
    }

    /// <summary>Writes a line of the given kind ("info", "warning", "error", or the program's own).</summary>
    public void WriteLine(string kind, string message)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:HH:mm:ss.fff} {kind}: {message.ReplaceLineEndings("\n    ")}");
        lock (_gate)
        {
            if (_last.Count == LastKept)
            {
                _last.Dequeue();
            }

            _last.Enqueue(line);
            if (_failed)
            {
                return;
            }

            try
            {
                _writer.WriteLine(line);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                // A full disk: the run goes on; the lines stay in memory for a crash report.
                _failed = true;
            }
        }
    }

    /// <summary>The last lines written (at most 50), oldest first.</summary>
    public IReadOnlyList<string> LastLines()
    {
        lock (_gate)
        {
            return [.. _last];
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        lock (_gate)
        {
            _failed = true;
            _writer.Dispose();
        }
    }
}
