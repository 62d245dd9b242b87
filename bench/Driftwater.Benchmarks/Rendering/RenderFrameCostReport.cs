using System.Diagnostics;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Raylib;

namespace Driftwater.Benchmarks.Rendering;

/// <summary>
/// The frame-cost report of <see cref="RenderFrameBenchmark"/>'s scene, made in one process and one
/// window so that both sides meet the same machine: rounds of engine frames and bare frames alternate
/// (engine first in even rounds, bare first in odd ones), and the report gives each side's median frame
/// time, their ratio and the bytes each allocates per frame after warm-up.
/// </summary>
/// <remarks>
/// Run it under a display: <c>xvfb-run -a dotnet run -c Release --project bench/Driftwater.Benchmarks -- render-report [ROUNDS] [SHOT-FOLDER]</c>.
/// With a folder, a screenshot of each side's frame is written there (engine.png, bare.png).
/// </remarks>
internal static class RenderFrameCostReport
{
    private const int FramesPerRound = 30;

    public static int Run(IReadOnlyList<string> args)
    {
        var rounds = args.Count > 0 && int.TryParse(args[0], out var r) ? r : 40;
        var shots = args.Count > 1 ? Directory.CreateDirectory(args[1]).FullName : null;
        var result = Measure(rounds, shots);
        Console.WriteLine($"Render frame cost: {DrawScene.Boxes} lit boxes, {DrawScene.Particles} particles, {DrawScene.Labels} labels, {DrawScene.Width}x{DrawScene.Height}, {rounds} rounds of {FramesPerRound} frames per side");
        Console.WriteLine($"  bare Raylib-cs : median {result.Bare:0.000} ms/frame, {result.BareBytes:0.#} bytes/frame");
        Console.WriteLine($"  engine         : median {result.Engine:0.000} ms/frame, {result.EngineBytes:0.#} bytes/frame");
        Console.WriteLine($"  ratio engine/bare: {result.Engine / result.Bare:0.000} (target <= 1.25); engine bytes/frame after warm-up: {result.EngineBytes:0.#} (target 0)");
        return 0;
    }

    /// <summary>The two sides' median frame times (ms) and bytes per frame over <paramref name="rounds"/> interleaved rounds.</summary>
    public static RenderCost Measure(int rounds, string? shots = null)
    {
        RenderFrameBenchmark.RequireDisplay();
        const int framesPerRound = FramesPerRound;
        const float dt = 1f / 60f;

        using var host = RenderFrameBenchmark.CreateEngineScene(shots is null ? null : Path.Combine(shots, "engine.png"));
        host.RunFrame(dt);

        // The bare side draws into the window the engine opened, with its own mesh, shader and font.
        using var bare = new BareRaylibScene(DrawScene.ContentRoot(), openWindow: false);
        for (var i = 0; i < 120; i++)
        {
            host.RunFrame(dt);
            bare.CaptureFile = i == 60 && shots is not null ? Path.Combine(shots, "bare.png") : null;
            bare.Frame(dt);
        }

        var engineTimes = new List<double>(rounds);
        var bareTimes = new List<double>(rounds);
        long engineBytes = 0, bareBytes = 0;
        var clock = new Stopwatch();
        for (var round = 0; round < rounds; round++)
        {
            for (var side = 0; side < 2; side++)
            {
                var engineSide = (round + side) % 2 == 0;
                var before = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                for (var f = 0; f < framesPerRound; f++)
                {
                    if (engineSide)
                    {
                        host.RunFrame(dt);
                    }
                    else
                    {
                        bare.Frame(dt);
                    }
                }

                clock.Stop();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                var ms = clock.Elapsed.TotalMilliseconds / framesPerRound;
                if (engineSide)
                {
                    engineTimes.Add(ms);
                    engineBytes += bytes;
                }
                else
                {
                    bareTimes.Add(ms);
                    bareBytes += bytes;
                }
            }
        }

        var frames = (double)rounds * framesPerRound;
        var draws = host.Backend is RaylibBackend window ? window.SceneDrawCalls : 0;
        return new RenderCost(Median(engineTimes), Median(bareTimes), engineBytes / frames, bareBytes / frames, draws);
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        var n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }

    /// <summary>Median frame times in milliseconds and bytes allocated per frame of the engine and the bare loop, and the engine's 3D draw calls in its last frame.</summary>
    internal readonly record struct RenderCost(double Engine, double Bare, double EngineBytes, double BareBytes, int EngineDraws);
}
