namespace Driftwater.Engine.Core;

/// <summary>A wait of a number of seconds of game time (or of unscaled time), yielded by a timed routine.</summary>
public sealed class WaitSeconds
{
    [ThreadStatic]
    private static Stack<WaitSeconds>? _pool;

    private readonly bool _pooled;

    /// <summary>A reusable wait that may be yielded any number of times.</summary>
    /// <param name="seconds">The wait in seconds.</param>
    /// <param name="unscaled">Count unscaled time, which runs on while the host is paused, instead of game time.</param>
    public WaitSeconds(float seconds, bool unscaled = false)
        : this(seconds, unscaled, pooled: false)
    {
    }

    private WaitSeconds(float seconds, bool unscaled, bool pooled)
    {
        Duration = seconds;
        IsUnscaled = unscaled;
        _pooled = pooled;
    }

    /// <summary>The wait in seconds.</summary>
    public float Duration { get; private set; }

    /// <summary>True when the wait counts unscaled time (see <see cref="Wait.UnscaledSeconds"/>), false for game time.</summary>
    public bool IsUnscaled { get; private set; }

    internal static WaitSeconds Rent(float seconds, bool unscaled)
    {
        var pool = _pool ??= new Stack<WaitSeconds>();
        if (pool.TryPop(out var wait))
        {
            wait.Duration = seconds;
            wait.IsUnscaled = unscaled;
            return wait;
        }

        return new WaitSeconds(seconds, unscaled, pooled: true);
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
