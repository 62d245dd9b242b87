using Driftwater.Engine.Content;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Raylib;
using Driftwater.Game.Autoplay;

namespace Driftwater;

internal static class Program
{
    /// <summary>The scene the game opens with.</summary>
    private const string LaunchScene = "launch";

    private static int Main(string[] args)
    {
        CommandLine options;
        RaylibBackendOptions window;
        try
        {
            options = CommandLine.Parse(args);
            window = new RaylibBackendOptions { Title = "Driftwater" }.WithScreenshotArguments(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"driftwater: {ex.Message}");
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (!options.Headless && !DisplayCheck.HasDisplay)
        {
            Console.Error.WriteLine($"driftwater: {DisplayCheck.NoDisplayMessage} To run without a window: --headless --seconds S.");
            return 1;
        }

        // Scene files name the game's components; its assembly must be loaded before the first scene is read.
        _ = typeof(Driftwater.Game.GameServices).Assembly;

        IHostBackend backend = options.Headless ? new HeadlessBackend() : new RaylibBackend(window);
        using var host = new Host(new HostOptions
        {
            Backend = backend,
            Seed = options.Seed,
            ContentRoot = options.ContentRoot,
            PreferencesFile = options.PreferencesFile,
        });

        var scene = options.Scene ?? LaunchScene;
        var autopilot = options.Autoplay is { } mode
            ? Autopilot.Attach(host, mode == "idle" ? AutopilotMode.Idle : AutopilotMode.Steer, Console.Out)
            : null;
        try
        {
            host.Scenes.Load(scene);
            if (options.Seconds is { } seconds)
            {
                while (host.Time.Time < seconds && !backend.QuitRequested)
                {
                    host.RunFrame(backend.NextFrameTime());
                }
            }
            else
            {
                host.Run();
            }
        }
        catch (ContentException ex)
        {
            Console.Error.WriteLine($"driftwater: {ex.Message}");
            return 1;
        }

        autopilot?.Finish();
        if (options.Headless)
        {
            Console.WriteLine(
                $"scene '{host.Scenes.Current.Name}': {host.Time.Frame} frames, {host.Time.Time:0.00} s of game time, " +
                $"{host.Time.PhysicsSteps} physics steps, seed {options.Seed}; " +
                $"{host.Log.WarningCount} warnings, {host.Log.ErrorCount} errors");
        }

        return host.Log.ErrorCount > 0 ? 1 : 0;
    }
}
