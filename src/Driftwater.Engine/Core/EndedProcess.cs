using System.Globalization;

namespace Driftwater.Engine.Core;

/// <summary>Files and folders named after the process that made them ("{process}-..."), and whether that process has ended.</summary>
public static class EndedProcess
{
    /// <summary>
    /// True when <paramref name="name"/> starts with a process number and a dash, and that process is neither this
    /// one nor still running: what it left behind (a temporary file, a work folder) is litter.
    /// </summary>
    public static bool Named(string name)
    {
        var dash = name.IndexOf('-', StringComparison.Ordinal);
        return dash > 0
            && int.TryParse(name.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var process)
            && process != Environment.ProcessId
            && !IsRunning(process);
    }

    /// <summary>Whether a process with this number runs.</summary>
    public static bool IsRunning(int process)
    {
        try
        {
            using var running = System.Diagnostics.Process.GetProcessById(process);
            return !running.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
