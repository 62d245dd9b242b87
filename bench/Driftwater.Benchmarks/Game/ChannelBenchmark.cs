using BenchmarkDotNet.Attributes;

namespace Driftwater.Benchmarks.Game;

/// <summary>
/// The channel at its busiest, 10,000 frames per operation (so the figures are per frame): the game's
/// current, spawner, pools, drift objects and whirlpools through the engine (<see cref="Channel"/>),
/// against a copy of its bodies stepped in bare Jitter2 (<see cref="BareJitter"/>). Steady state
/// should allocate nothing from our code; what Jitter2 allocates inside its step shows on the bare side.
/// </summary>
/// <remarks>
/// Run: <c>dotnet run -c Release --project bench/Driftwater.Benchmarks -- --filter '*ChannelBenchmark*'</c>;
/// <c>-- channel-report</c> prints the same figures with the number of objects in play and the clones made.
/// </remarks>
[MemoryDiagnoser]
[WarmupCount(1)]
[IterationCount(5)]
[InvocationCount(1, unrollFactor: 1)]
public class ChannelBenchmark
{
    public const int Frames = 10_000;
    public const int WarmUpFrames = 10_000;

    private ChannelScene _channel = null!;
    private BareChannel _bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        _channel = new ChannelScene();
        for (var i = 0; i < WarmUpFrames; i++)
        {
            _channel.Frame();
        }

        _bare = new BareChannel(_channel);
        for (var i = 0; i < WarmUpFrames; i++)
        {
            _bare.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _channel.Dispose();
        _bare.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Channel()
    {
        for (var i = 0; i < Frames; i++)
        {
            _channel.Frame();
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void BareJitter()
    {
        for (var i = 0; i < Frames; i++)
        {
            _bare.Step();
        }
    }
}
