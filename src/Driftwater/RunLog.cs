using Driftwater.Engine.Core;
using Driftwater.Engine.Storage;

namespace Driftwater;

/// <summary>
/// The run's log file in the platform's state folder (<see cref="PlatformFolders.State"/>; the last runs kept,
/// see <see cref="LogFile"/>), and the crash report a fault of our own writes beside it.
/// </summary>
internal sealed class RunLog
{
    private LogFile? _file;
    private string _folder = PlatformFolders.Current.State;

    /// <summary>This run's log file, once started (null when the folder cannot be written).</summary>
    public string? File => _file?.Path;

    /// <summary>Starts the file, its first line naming the version, the platform and the command line.</summary>
    public void Start(IEnumerable<string> arguments)
    {
        var (version, commit) = Driftwater.CrashReport.Build();
        _file = LogFile.Start(_folder, $"Driftwater {version} ({commit}) on {Driftwater.CrashReport.Platform()}; arguments: {string.Join(' ', arguments)}", out var problem);
        if (problem is not null)
        {
            Console.Error.WriteLine($"driftwater: warning: {problem}");
        }
    }

    /// <summary>Writes an entry of the host's log to the file too.</summary>
    public void Write(LogEntry entry) => _file?.WriteLine(entry.Level.ToString().ToLowerInvariant(), entry.Message);

    /// <summary>Writes a crash report beside the log (with its last lines) and returns its path, or null when it cannot be written.</summary>
    public string? CrashReport(Exception fault, IEnumerable<string> arguments)
    {
        try
        {
            return Driftwater.CrashReport.Write(_folder, fault, _file?.LastLines() ?? [], arguments);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Writes the lines the program ended with, and closes the file.</summary>
    public void Close(string lastWords)
    {
        if (_file is null)
        {
            return;
        }

        foreach (var line in lastWords.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            _file.WriteLine("exit", line.TrimEnd('\r'));
        }

        _file.Dispose();
        _file = null;
    }
}
