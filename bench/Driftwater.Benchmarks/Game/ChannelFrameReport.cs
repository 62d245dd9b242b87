using System.Diagnostics;

namespace Driftwater.Benchmarks.Game;

/// <summary>
/// The frame-cost report of <see cref="ChannelBenchmark"/>'s scene: after a warm-up, 10,000 frames through
/// the engine and 10,000 steps of the bare Jitter2 world, each with its time and bytes allocated per frame,
/// plus the drift objects in play and any clones or log errors during the measured frames. With
/// <c>--jets</c> the scene also has three steam jets on each bank.
/// </summary>
/// <remarks>Run: <c>dotnet run -c Release --project bench/Driftwater.Benchmarks -- channel-report [--jets]</c>.</remarks>
internal static class ChannelFrameReport
{
    public static int Run(IReadOnlyList<string> args)
    {
        var withJets = args.Contains("--jets");
        var warmUp = args.FirstOrDefault(a => int.TryParse(a, out _)) is { } given ? int.Parse(given) : ChannelBenchmark.WarmUpFrames;
        using var channel = new ChannelScene(withJets);
        for (var i = 0; i < warmUp; i++)
        {
            channel.Frame();
        }

        var made = channel.DriftObjectCount;
        int min = int.MaxValue, max = 0;
        long sum = 0;
        var clock = new Stopwatch();
        var frameTimes = new double[ChannelBenchmark.Frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < ChannelBenchmark.Frames; i++)
        {
            clock.Restart();
            channel.Frame();
            frameTimes[i] = clock.Elapsed.TotalMilliseconds;
            var inPlay = channel.InPlay;
            min = Math.Min(min, inPlay);
            max = Math.Max(max, inPlay);
            sum += inPlay;
        }

        var channelBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"channel{(withJets ? " with jets" : "")}: {Summary(frameTimes)}, {channelBytes / (double)ChannelBenchmark.Frames:0.##} B/frame ({channelBytes} B in {ChannelBenchmark.Frames} frames)");
        Console.WriteLine($"  in play: min {min}, mean {sum / (double)ChannelBenchmark.Frames:0.#}, max {max}; drift objects made {made}, cloned while measuring {channel.DriftObjectCount - made}; log errors {channel.Host.Log.ErrorCount}");

        using var bare = new BareChannel(channel);
        for (var i = 0; i < ChannelBenchmark.WarmUpFrames; i++)
        {
            bare.Step();
        }

        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < ChannelBenchmark.Frames; i++)
        {
            clock.Restart();
            bare.Step();
            frameTimes[i] = clock.Elapsed.TotalMilliseconds;
        }

        var bareBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"bare Jitter2, the same {bare.BodyCount} solid bodies: {Summary(frameTimes)}, {bareBytes / (double)ChannelBenchmark.Frames:0.##} B/frame ({bareBytes} B in {ChannelBenchmark.Frames} steps)");
        return 0;
    }

    private static string Summary(double[] times)
    {
        var sorted = times.Order().ToArray();
        return $"mean {times.Average() * 1000:0.#} µs/frame, median {sorted[sorted.Length / 2] * 1000:0.#} µs, 99th percentile {sorted[(int)(sorted.Length * 0.99)] * 1000:0.#} µs";
    }
}
