using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Driftwater.Engine.Core;

namespace Driftwater;

/// <summary>
/// What a fault in Driftwater itself leaves for its report: a file (<c>crash-{UTC time}-{process}.txt</c>, the last
/// <see cref="Kept"/> kept) with the version, the commit, the operating system, the command line, the
/// exception with its stack and the run's last log lines.
/// </summary>
internal static class CrashReport
{
    /// <summary>How many crash reports the folder keeps.</summary>
    public const int Kept = 5;

    /// <summary>Where a player reports a fault (the project's issue tracker, from the build).</summary>
    public static string ReportTo { get; } =
        typeof(CrashReport).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "ReportTo")?.Value ?? "the Driftwater developers";

    /// <summary>The program's version and the commit it was built from ("unknown" when the build did not say).</summary>
    public static (string Version, string Commit) Build()
    {
        var informational = typeof(CrashReport).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? (informational, "unknown") : (informational[..plus], informational[(plus + 1)..]);
    }

    /// <summary>The operating system and runtime, for a report or a log's first line.</summary>
    public static string Platform() =>
        $"{RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), {RuntimeInformation.FrameworkDescription}";

    /// <summary>Writes a crash report into <paramref name="folder"/> and returns its path.</summary>
    public static string Write(string folder, Exception fault, IReadOnlyList<string> lastLines, IEnumerable<string> arguments)
    {
        var now = DateTime.UtcNow;
        var (version, commit) = Build();
        var text = new StringBuilder()
            .AppendLine("Driftwater crash report")
            .AppendLine($"time: {now:yyyy-MM-dd HH:mm:ss} UTC")
            .AppendLine($"version: {version}")
            .AppendLine($"commit: {commit}")
            .AppendLine($"operating system: {Platform()}")
            .AppendLine($"command line: {string.Join(' ', arguments)}")
            .AppendLine()
            .AppendLine("fault:")
            .AppendLine(fault.ToString())
            .AppendLine()
            .AppendLine($"last log lines ({lastLines.Count}):");
        foreach (var line in lastLines)
        {
            text.AppendLine(line);
        }

        Directory.CreateDirectory(folder);
        LogFile.RemoveOldest(folder, Kept - 1, "crash-", ".txt");
        var path = Path.Combine(folder, $"crash-{LogFile.Stamp(now)}-{Environment.ProcessId}.txt");
        File.WriteAllText(path, text.ToString());
        return path;
    }
}
