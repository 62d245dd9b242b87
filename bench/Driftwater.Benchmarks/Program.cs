/*
 * Picks a report by the first argument and returns its exit code, or hands the whole command line
 * to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Driftwater.Benchmarks;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args is ["render-report", .. var rest])
        {
            return Rendering.RenderFrameCostReport.Run(rest);
        }

        if (args is ["speed-report", .. var speedArgs])
        {
            return SpeedReport.Run(speedArgs);
        }

        if (args is ["channel-report", .. var channelArgs])
        {
            return Game.ChannelFrameReport.Run(channelArgs);
        }

        // Empty arguments land here too; the returned summaries are dropped, so they never affect
        // the exit code.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
