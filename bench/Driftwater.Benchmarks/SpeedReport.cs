using System.Diagnostics;
using System.Runtime.InteropServices;
using Driftwater.Benchmarks.Game;
using Driftwater.Benchmarks.Rendering;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Raylib;

namespace Driftwater.Benchmarks;

/// <summary>
/// The speed figures side by side, one line each, every line ending in <c>ratio R (target T)</c>: drawing
/// against the naive bare loop (needs a display), physics in the channel against bare Jitter2, the channel
/// with parked objects against none, ten minutes of headless autoplay against the same run without input,
/// and the start-up to the first frame of the game scene. Rounds of the two sides of a figure alternate;
/// whole-program runs are child processes: of the Release build for the autoplay line, of the player's build,
/// published as it ships, for the start-up line (<c>--program PATH</c> measures another build for both).
/// </summary>
/// <remarks>
/// Run: <c>xvfb-run -a dotnet run -c Release --project bench/Driftwater.Benchmarks -- speed-report [FIGURE...] [--rounds N] [--program PATH]</c>
/// (figures: render, channel, parked, autoplay, start-up; all by default); without a display the render
/// line says so, the start-up line leaves the window's figure out, and the others run.
/// </remarks>
internal static class SpeedReport
{
    private const int ChannelFrames = 2_000;
    private const int MirrorFrames = 100;
    private const int MirrorWarmUp = 10;

    public static int Run(IReadOnlyList<string> args)
    {
        var rounds = args.SkipWhile(a => a != "--rounds").Skip(1).FirstOrDefault() is { } given && int.TryParse(given, out var n) ? n : 5;
        var chosen = args.Where(a => Figures.Contains(a)).ToHashSet();
        var failed = false;
        bool Line(string name, Func<string> measure) => chosen.Count > 0 && !chosen.Contains(name) || Print(name, measure);
        failed |= !Line("render", Render);
        failed |= !Line("channel", () => Channel(rounds));
        failed |= !Line("parked", () => Parked(rounds));
        string? program = null;
        // --program PATH measures another build of the program instead of building one: the autoplay line's
        // Release build, the start-up line's published player's build.
        var other = args.SkipWhile(a => a != "--program").Skip(1).FirstOrDefault();
        string Program() => program ??= other ?? BuildProgram() ?? throw new InvalidOperationException("the program did not build");
        failed |= !Line("autoplay", () => Autoplay(Program(), Math.Max(3, rounds / 2)));
        failed |= !Line("start-up", () => other is not null
            ? StartUp(other, $"the build given, {other}", rounds * 2)
            : StartUp(PublishProgram(out var build), build, rounds * 2));
        return failed ? 1 : 0;
    }

    private static readonly string[] Figures = ["render", "channel", "parked", "autoplay", "start-up"];

    private static bool Print(string name, Func<string> measure)
    {
        try
        {
            Console.WriteLine($"{name}: {measure()}");
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException)
        {
            Console.WriteLine($"{name}: not measured ({ex.Message})");
            return false;
        }
    }

    private static string Render()
    {
        var result = RenderFrameCostReport.Measure(40);
        return $"engine {result.Engine:0.000} ms/frame ({result.EngineDraws} draw calls for the 3D scene), naive bare loop {result.Bare:0.000} ms/frame, engine {result.EngineBytes:0.#} B/frame; ratio {result.Engine / result.Bare:0.00} (target 0.8)";
    }

    /// <summary>
    /// Our physics step in the busy channel (the trigger pass and callbacks included) against bare Jitter2
    /// stepping a copy of its bodies, frame by frame. The copy is made afresh from the channel as it stands
    /// every <see cref="MirrorFrames"/> frames and repeats what the game's code does to the bodies (parking
    /// and handing out, with new log lengths), so both sides carry the same bodies, rows and about the same
    /// contacts (left alone for longer, the copy's bodies drift apart and touch less, which would flatter us).
    /// </summary>
    private static string Channel(int rounds)
    {
        using var channel = new ChannelScene();
        Warm(channel);
        var physics = new List<double>();
        var library = new List<double>();
        var frames = new List<double>();
        var bareSteps = new List<double>();
        var clock = new Stopwatch();
        var bodies = 0;
        var (ourContacts, bareContacts, samples) = (0, 0, 0);
        for (var round = 0; round < rounds; round++)
        {
            double p = 0, l = 0, f = 0, b = 0;
            for (var chunk = 0; chunk < ChannelFrames / MirrorFrames; chunk++)
            {
                using (var bare = new BareChannel(channel))
                {
                    // A fresh world's first steps make its arbiters and caches: both sides step past them unmeasured.
                    for (var i = 0; i < MirrorWarmUp; i++)
                    {
                        channel.Frame();
                        bare.Follow();
                        bare.Step();
                    }

                    bodies = bare.BodyCount;
                    for (var i = 0; i < MirrorFrames; i++)
                    {
                        var (cp, cl, cf) = MeasureChannel(channel, 1);
                        p += cp;
                        l += cl;
                        f += cf;
                        bare.Follow();
                        clock.Restart();
                        bare.Step();
                        b += clock.Elapsed.TotalMicroseconds;
                        bareContacts += bare.ActiveContacts;
                        ourContacts += BareChannel.ActiveContactsOf(channel);
                        samples++;
                    }
                }
            }

            physics.Add(p / ChannelFrames);
            library.Add(l / ChannelFrames);
            frames.Add(f / ChannelFrames);
            bareSteps.Add(b / ChannelFrames);
        }

        var ours = Median(physics);
        var jitter = Median(bareSteps);
        return $"physics step {ours:0.0} µs/frame (inside Jitter2 {Median(library):0.0}), whole frame {Median(frames):0.0} µs, bare Jitter2 on the same {bodies} solid bodies {jitter:0.0} µs/step (contacts a step: ours {ourContacts / (double)samples:0.0}, bare {bareContacts / (double)samples:0.0}), an empty Jitter2 world {EmptyWorld():0.0} µs/step, {channel.InPlay} in play; ratio {ours / jitter:0.00} (target 1.2)";
    }

    /// <summary>What a step of a Jitter2 world without bodies costs (its floor: the broad phase's pair set has a fixed minimum size).</summary>
    private static double EmptyWorld()
    {
        using var world = new Jitter2.World { SolveMode = Jitter2.SolveMode.Deterministic };
        for (var i = 0; i < 1000; i++)
        {
            world.Step(ChannelScene.Step, multiThread: false);
        }

        var clock = Stopwatch.StartNew();
        for (var i = 0; i < ChannelFrames; i++)
        {
            world.Step(ChannelScene.Step, multiThread: false);
        }

        return clock.Elapsed.TotalMicroseconds / ChannelFrames;
    }

    /// <summary>Our physics layer's own cost (the physics step less Jitter2's) with 0, 40 and 400 extra parked drift objects.</summary>
    private static string Parked(int rounds)
    {
        int[] counts = [0, 40, 400];
        var scenes = counts.Select(c => new ChannelScene(parked: c)).ToArray();
        try
        {
            foreach (var scene in scenes)
            {
                Warm(scene);
            }

            var ours = counts.Select(_ => new List<double>()).ToArray();
            for (var round = 0; round < rounds; round++)
            {
                for (var s = 0; s < scenes.Length; s++)
                {
                    var k = (s + round) % scenes.Length;
                    var (p, l, _) = MeasureChannel(scenes[k]);
                    ours[k].Add(p - l);
                }
            }

            var medians = ours.Select(Median).ToArray();
            var parts = string.Join(", ", counts.Select((c, i) => $"{c} parked {medians[i]:0.0} µs"));
            return $"our layer per frame: {parts}; ratio {medians[^1] / medians[0]:0.00} (target 1.2)";
        }
        finally
        {
            foreach (var scene in scenes)
            {
                scene.Dispose();
            }
        }
    }

    private static void Warm(ChannelScene channel)
    {
        for (var i = 0; i < ChannelBenchmark.WarmUpFrames / 2; i++)
        {
            channel.Frame();
        }
    }

    /// <summary>Means per frame over <paramref name="count"/> frames: the physics step, the part inside Jitter2, the whole frame, in µs.</summary>
    private static (double Physics, double Library, double Frame) MeasureChannel(ChannelScene channel, int count = ChannelFrames)
    {
        var before = channel.Host.CostTotals;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            channel.Frame();
        }

        var frame = clock.Elapsed.TotalMicroseconds / count;
        var after = channel.Host.CostTotals;
        double PerFrame(long ticks) => ticks * 1e6 / Stopwatch.Frequency / count;
        return (PerFrame(after.Physics - before.Physics), PerFrame(after.PhysicsLibrary - before.PhysicsLibrary), frame);
    }

    /// <summary>Ten minutes of the game scene with the autopilot against the same run without input, in pairs.</summary>
    private static string Autoplay(string program, int pairs)
    {
        string[] common = ["--headless", "--scene", "game", "--seconds", "600", "--seed", "7"];
        var ratios = new List<double>();
        var idle = new List<double>();
        var played = new List<double>();
        for (var i = 0; i < pairs; i++)
        {
            var withoutInput = Time(program, common);
            var withAutopilot = Time(program, [.. common, "--autoplay"]);
            idle.Add(withoutInput);
            played.Add(withAutopilot);
            ratios.Add(withAutopilot / withoutInput);
        }

        return $"600 s with the autopilot {Median(played):0.00} s wall, without input {Median(idle):0.00} s (target 1.5), {pairs} pairs; ratio {Median(ratios):0.00} (target 3)";
    }

    /// <summary>
    /// Wall time of a launch that ends after its first frame of the game scene, headless (the target) and, with a
    /// display, in the window (reported beside it), launches of the two by turns. Every launch has a home of its
    /// own for this report (preferences, logs, the rendered sounds' cache), warmed by one launch of each that is
    /// not counted, so each counted launch is a returning player's.
    /// </summary>
    private static string StartUp(string program, string build, int runs)
    {
        var home = Directory.CreateTempSubdirectory("driftwater-start-up-");
        try
        {
            string[] headless = ["--headless", "--scene", "game", "--seconds", "0.001", "--seed", "1", "--prefs", Path.Combine(home.FullName, "preferences.json")];
            string[] window = headless[1..];
            var display = DisplayCheck.HasDisplay;
            var times = new List<double>();
            var windowTimes = new List<double>();
            for (var i = -1; i < runs; i++)
            {
                var seconds = Time(program, headless, home.FullName);
                var windowSeconds = display ? Time(program, window, home.FullName) : 0;
                if (i >= 0)
                {
                    times.Add(seconds);
                    windowTimes.Add(windowSeconds);
                }
            }

            var median = Median(times);
            var inWindow = display ? $"{Median(windowTimes):0.000} s (reported, no target)" : "not measured (no display)";
            return $"headless to the first frame of the game scene (and exit) {median:0.000} s, the window to its first frame {inWindow}, {runs} launches each of {build}; ratio {median / 0.4:0.00} (target 1, 0.4 s)";
        }
        finally
        {
            home.Delete(recursive: true);
        }
    }

    private static double Time(string program, string[] arguments, string? home = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        if (home is not null)
        {
            start.Environment["HOME"] = home;
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
            start.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
            start.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
            start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
            start.Environment["LOCALAPPDATA"] = Path.Combine(home, "local");
            start.Environment["APPDATA"] = Path.Combine(home, "roaming");
        }

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} ended with exit code {process.ExitCode}");
        }

        return seconds;
    }

    /// <summary>
    /// Publishes the program as the player's build is published (<c>tools/package</c>: Release, self-contained for
    /// this machine's runtime, with the project's ReadyToRun and trimming) into the benchmarks' <c>obj/</c> folder,
    /// and gives the executable's path; <paramref name="build"/> names it for the report. Publishing again over
    /// the folder redoes only what changed.
    /// </summary>
    private static string PublishProgram(out string build)
    {
        var root = RepositoryRoot() ?? throw new InvalidOperationException("the repository was not found above the benchmarks");
        var runtime = RuntimeInformation.RuntimeIdentifier;
        var folder = Path.Combine(root, "bench", "Driftwater.Benchmarks", "obj", "player-build", runtime);
        var publish = new ProcessStartInfo(
            "dotnet",
            ["publish", Path.Combine(root, "src", "Driftwater"), "-c", "Release", "-r", runtime, "--self-contained", "-nologo", "-v", "quiet", "-o", folder])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(publish) ?? throw new InvalidOperationException("dotnet publish did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        var program = Path.Combine(folder, OperatingSystem.IsWindows() ? "Driftwater.exe" : "Driftwater");
        if (process.ExitCode != 0 || !File.Exists(program))
        {
            var first = (output.Result + errors).Split('\n').FirstOrDefault(l => l.Contains("error", StringComparison.OrdinalIgnoreCase))?.Trim();
            throw new InvalidOperationException($"publishing the player's build failed{(first is null ? "" : $": {first}")}");
        }

        build = $"the published player's build ({runtime}, ReadyToRun, trimmed) in {Path.GetRelativePath(root, folder)}";
        return program;
    }

    /// <summary>The folder holding Driftwater.slnx above the benchmarks, or null.</summary>
    private static string? RepositoryRoot()
    {
        var root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Driftwater.slnx")))
        {
            root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar));
        }

        return root;
    }

    /// <summary>Builds the program in Release and gives its path, or null when the build failed.</summary>
    private static string? BuildProgram()
    {
        var root = RepositoryRoot();
        if (root is null)
        {
            return null;
        }

        var build = new ProcessStartInfo("dotnet", ["build", Path.Combine(root, "src", "Driftwater"), "-c", "Release", "-v", "q", "-nologo"])
        {
            RedirectStandardOutput = true,
        };
        using var process = Process.Start(build)!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var program = Path.Combine(root, "src", "Driftwater", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Driftwater.exe" : "Driftwater");
        return process.ExitCode == 0 && File.Exists(program) ? program : null;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        var n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2;
    }
}
