using Driftwater.Engine.Raylib;
using Driftwater.Replay;
using Driftwater.Runners;

namespace Driftwater;

internal static class Program
{
    /// <summary>The scene the game opens with.</summary>
    private const string LaunchScene = "launch";

    private static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();

        // Whether the window can open takes up to a tenth of a second to find out (an OpenGL context is made and
        // dropped): for what looks like a window run it starts at once, beside the parsing of the command line.
        var windowProbe = args.Any(a => a is "--headless" or "--balance-worker" or "--help" or "-h" or "-?" or "--version")
            ? null
            : Task.Run(WindowProbe.WhyNoWindow);
        var run = new RunLog();
        try
        {
            var code = Run(args, windowProbe, run);
            run.Close($"ended with exit code {code}");
            return code;
        }
        catch (Exception ex)
        {
            var error = new StringWriter();
            var code = Failure.Report(ex, error, fault => run.CrashReport(fault, args));
            Console.Error.Write(error.ToString());
            run.Close(error.ToString());
            return code;
        }
    }

    /// <summary>Reads the command line, opens the session it asks for and runs it with the runner of its mode.</summary>
    private static int Run(string[] args, Task<string?>? windowProbe, RunLog run)
    {
        var options = CommandLine.Parse(args);
        if (options.Help || options.Version)
        {
            options.WriteInformation(Console.Out);
            return 0;
        }

        // A balance run's children keep no log of their own: dozens of them would push the player's runs out.
        if (options.BalanceWorkerFile is null)
        {
            run.Start(args);
        }

        var replay = options.ReplayFile is { } replayFile ? Recording.Read(replayFile) : null;
        using var session = Session.Open(options, replay, windowProbe, run, LaunchScene);
        return Runner.For(options, replay).Run(session);
    }
}
