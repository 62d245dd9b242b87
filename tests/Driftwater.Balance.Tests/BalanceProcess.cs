using System.Diagnostics;

namespace Driftwater.Balance.Tests;

/// <summary>The balance tool (built beside the tests, with the game beside it) started as a child process in a folder of its own.</summary>
internal sealed class BalanceProcess : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _output;
    private readonly Task<string> _error;

    private BalanceProcess(Process process)
    {
        _process = process;
        _output = process.StandardOutput.ReadToEndAsync();
        _error = process.StandardError.ReadToEndAsync();
    }

    public int Id => _process.Id;

    /// <summary>
    /// Starts the tool with these arguments in <paramref name="folder"/>; its temporary files (the work folder)
    /// go to <c>tmp/</c> there, so a test can see what it leaves behind.
    /// </summary>
    public static BalanceProcess Start(string folder, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = folder,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Driftwater.Balance.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        Directory.CreateDirectory(Path.Combine(folder, "tmp"));
        start.Environment["TMPDIR"] = Path.Combine(folder, "tmp");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "state");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(folder, "cache");

        // No diagnostics sockets in the temporary folder, whose leftovers the tests look at.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        return new BalanceProcess(Process.Start(start)!);
    }

    /// <summary>Waits for the end; returns the exit code (-1 if it had to be killed) and what it printed.</summary>
    public (int ExitCode, string Output, string Error) Wait(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            return (-1, _output.Result, _error.Result);
        }

        return (_process.ExitCode, _output.Result, _error.Result);
    }

    /// <summary>The processes of the machine whose command line contains <paramref name="text"/> (Linux: from /proc).</summary>
    public static List<int> ProcessesWith(string text)
    {
        var found = new List<int>();
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(folder), out var id))
            {
                try
                {
                    if (File.ReadAllText(Path.Combine(folder, "cmdline")).Contains(text, StringComparison.Ordinal))
                    {
                        found.Add(id);
                    }
                }
                catch (IOException)
                {
                    // It ended meanwhile.
                }
                catch (UnauthorizedAccessException)
                {
                }
            }
        }

        return found;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }
}
