namespace Driftwater.Engine.Core;

/// <summary>The severity of a log entry.</summary>
public enum LogLevel
{
    /// <summary>Information for whoever reads the console.</summary>
    Info,

    /// <summary>Something went wrong and the engine carried on.</summary>
    Warning,

    /// <summary>An error: a callback threw, a file was refused.</summary>
    Error,
}

/// <summary>One entry of the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The host's error log: every entry goes to the console (standard error) unless silenced, and the most
/// recent ones are kept for tests and diagnostics.
/// </summary>
public sealed class Log
{
    private const int Kept = 256;
    private readonly Queue<LogEntry> _recent = new();
    private readonly object _gate = new();

    /// <summary>Writes entries to standard error as they come (on by default).</summary>
    public bool WriteToConsole { get; set; } = true;

    /// <summary>The number of warnings written so far.</summary>
    public int WarningCount { get; private set; }

    /// <summary>The number of errors written so far.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>Raised for every entry (on the thread that wrote it).</summary>
    public event Action<LogEntry>? Written;

    /// <summary>The most recent entries, oldest first.</summary>
    public IReadOnlyList<LogEntry> Recent
    {
        get
        {
            lock (_gate)
            {
                return [.. _recent];
            }
        }
    }

    /// <summary>Writes an information line.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes an error for an exception, with its type, message and stack.</summary>
    public void Exception(string context, Exception ex) => Write(LogLevel.Error, $"{context}: {ex}");

    /// <summary>True when some kept entry of this level contains the text.</summary>
    public bool Contains(LogLevel level, string text)
    {
        lock (_gate)
        {
            foreach (var e in _recent)
            {
                if (e.Level == level && e.Message.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (_gate)
        {
            if (_recent.Count == Kept)
            {
                _recent.Dequeue();
            }

            _recent.Enqueue(entry);
            if (level == LogLevel.Warning)
            {
                WarningCount++;
            }
            else if (level == LogLevel.Error)
            {
                ErrorCount++;
            }
        }

        if (WriteToConsole)
        {
            Console.Error.WriteLine(level == LogLevel.Info ? message : $"{level.ToString().ToLowerInvariant()}: {message}");
        }

        Written?.Invoke(entry);
    }
}
