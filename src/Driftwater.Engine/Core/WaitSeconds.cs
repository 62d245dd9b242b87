namespace Driftwater.Engine.Core;

/// <summary>A wait of a number of seconds of game time, yielded by a timed routine.</summary>
public sealed class WaitSeconds
{
    [ThreadStatic]
    private static Stack<WaitSeconds>? _pool;

    private readonly bool _pooled;

    /// <summary>A reusable wait that may be yielded any number of times.</summary>
    public WaitSeconds(float seconds)
        : this(seconds, pooled: false)
    {
    }

    private WaitSeconds(float seconds, bool pooled)
    {
        Duration = seconds;
        _pooled = pooled;
    }

    /// <summary>The wait in seconds of game time.</summary>
    public float Duration { get; private set; }

    internal static WaitSeconds Rent(float seconds)
    {
        var pool = _pool ??= new Stack<WaitSeconds>();
        if (pool.TryPop(out var wait))
        {
            wait.Duration = seconds;
            return wait;
        }

        return new WaitSeconds(seconds, pooled: true);
    }

    /// <summary>Reads the duration and, for a pooled wait, hands the object back.</summary>
    internal float Consume()
    {
        var d = Duration;
        if (_pooled)
        {
            (_pool ??= new Stack<WaitSeconds>()).Push(this);
        }

        return d;
    }
}
