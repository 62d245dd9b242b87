using System.Diagnostics;

namespace Driftwater.Balance;

/// <summary>The game program a balance run starts for each seed: an executable, or a .dll run by the dotnet host.</summary>
internal sealed class GameProgram
{
    private GameProgram(string path) => Path = path;

    /// <summary>The executable or the game's .dll.</summary>
    public string Path { get; }

    /// <summary>The game named by --game, else the one built beside this tool.</summary>
    public static GameProgram Find(string? given)
    {
        if (given is not null)
        {
            return File.Exists(given)
                ? new GameProgram(System.IO.Path.GetFullPath(given))
                : throw new BalanceException($"--game {given}: no such file.", BalanceException.Usage);
        }

        var beside = System.IO.Path.Combine(AppContext.BaseDirectory, "Driftwater.dll");
        return File.Exists(beside)
            ? new GameProgram(beside)
            : throw new BalanceException($"{beside}: the game is not built beside the balance tool (build tools/Driftwater.Balance, or name the game with --game PROGRAM).", BalanceException.Refused);
    }

    /// <summary>How to start the game with these arguments; a .dll runs under the dotnet host that runs this tool (or the one on the path).</summary>
    public ProcessStartInfo StartInfo(IEnumerable<string> arguments)
    {
        ProcessStartInfo start;
        if (Path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            var host = Environment.ProcessPath is { } self && System.IO.Path.GetFileNameWithoutExtension(self) == "dotnet"
                ? self
                : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            start = new ProcessStartInfo(host);
            start.ArgumentList.Add(Path);
        }
        else
        {
            start = new ProcessStartInfo(Path);
        }

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        return start;
    }
}
