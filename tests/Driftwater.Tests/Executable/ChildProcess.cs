using System.Diagnostics;

namespace Driftwater.Tests.Executable;

/// <summary>The built executable started as a child process, with its exit code and what it printed.</summary>
internal sealed record ChildProcess(int ExitCode, string Output, string Error, bool TimedOut)
{
    /// <summary>
    /// Runs Driftwater (built beside the tests) with these arguments, and these variables added to its
    /// environment, and waits at most <paramref name="timeout"/>.
    /// </summary>
    public static ChildProcess Run(IEnumerable<string> args, string workingFolder, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var process = Start(args, workingFolder, environment);
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return new ChildProcess(-1, output.Result, error.Result, TimedOut: true);
        }

        return new ChildProcess(process.ExitCode, output.Result, error.Result, TimedOut: false);
    }

    /// <summary>
    /// Starts Driftwater (built beside the tests) with these arguments and no standard input, its output
    /// redirected for the caller to read, and nothing of the machine's own configuration in reach.
    /// </summary>
    public static Process Start(IEnumerable<string> args, string workingFolder, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = workingFolder,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Driftwater.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // Nothing of the test machine's own configuration is read or written.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(workingFolder, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(workingFolder, "state");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(workingFolder, "data");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(workingFolder, "cache");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        var process = Process.Start(start)!;
        process.StandardInput.Close();
        return process;
    }
}
