using Driftwater.Engine.Content;
using Driftwater.Engine.Raylib;

namespace Driftwater;

/// <summary>
/// How the program ends when something goes wrong. What the user can fix (the command line, the
/// content, the machine) gets one line and exit code 2 or 1; anything else is a fault in our own
/// code and gets the stack trace, a line asking for a report, and exit code 70.
/// </summary>
internal static class Failure
{
    /// <summary>The command line is wrong.</summary>
    public const int Usage = 2;

    /// <summary>A content file or a recording was refused, the run logged an error, or the machine lacks something.</summary>
    public const int Refused = 1;

    /// <summary>A fault in Driftwater itself (EX_SOFTWARE of sysexits.h).</summary>
    public const int Internal = 70;

    /// <summary>
    /// Writes what went wrong to <paramref name="error"/> and returns the exit code. A fault of our own is also
    /// given to <paramref name="crashReport"/>, which writes a crash report and returns its path (or null).
    /// </summary>
    public static int Report(Exception ex, TextWriter error, Func<Exception, string?>? crashReport = null)
    {
        var code = ex switch
        {
            UsageException => Usage,
            ContentException or StartupException or Replay.RecordingException or WindowUnavailableException => Refused,
            _ => Internal,
        };

        if (code == Internal)
        {
            error.WriteLine($"driftwater: internal error: {ex}");
            var report = crashReport?.Invoke(ex);
            error.WriteLine(report is null
                ? $"driftwater: this is a fault in Driftwater itself, not in your content or options; please report it at {CrashReport.ReportTo} with the lines above."
                : $"driftwater: this is a fault in Driftwater itself, not in your content or options; a crash report is in {report}: please report it at {CrashReport.ReportTo} with that file.");
        }
        else if (ex is WindowUnavailableException)
        {
            error.WriteLine($"driftwater: {OneLine(ex.Message)} To run without a window: --headless --seconds S.");
        }
        else
        {
            error.WriteLine($"driftwater: {OneLine(ex.Message)}");
        }

        return code;
    }

    private static string OneLine(string message) => message.ReplaceLineEndings(" ");
}
