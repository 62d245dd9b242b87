namespace Driftwater.Engine.Core;

/// <summary>
/// The host's seeded random numbers (PCG32): the same seed and the same calls give the same values on
/// every machine.
/// </summary>
/// <remarks>
/// Tests that need a draw at an exact value (a boundary such as 0.5, which the generator cannot hit) queue
/// it with <see cref="QueueValues"/>: the next draws of <see cref="Value"/> and both <c>Range</c> overloads
/// take the queued fractions in order, then the generator's own sequence resumes where it was.
/// </remarks>
public sealed class Rng
{
    private const ulong Multiplier = 6364136223846793005UL;
    private ulong _state;
    private ulong _increment;
    private Queue<float>? _queued;

    /// <summary>A generator with this seed.</summary>
    public Rng(ulong seed = 0x853c49e6748fea9bUL)
    {
        Reseed(seed);
    }

    /// <summary>The seed the generator was last started with.</summary>
    public ulong Seed { get; private set; }

    /// <summary>Starts the sequence again from a seed.</summary>
    public void Reseed(ulong seed)
    {
        Seed = seed;
        _queued?.Clear();
        _state = 0;
        _increment = (seed << 1) | 1UL;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    /// <summary>A uniformly drawn 32-bit value.</summary>
    public uint NextUInt()
    {
        var old = _state;
        _state = unchecked(old * Multiplier + _increment);
        var xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        var rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << (-rot & 31));
    }

    /// <summary>A float drawn uniformly from [0, 1], both ends included.</summary>
    public float Value => TryTakeQueued(out var fraction) ? fraction : (NextUInt() >> 8) / 16777215f;

    /// <summary>A float drawn uniformly from [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>
    /// An integer drawn uniformly from [min, max) (max excluded); min when the range is empty, without a draw.
    /// A queued fraction f gives min + ⌊f × (max − min)⌋, and max − 1 for f = 1.
    /// </summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        var span = (ulong)((long)max - min);
        if (TryTakeQueued(out var fraction))
        {
            return (int)(min + Math.Min((long)(fraction * span), (long)span - 1));
        }

        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>
    /// Makes the next draws take these fractions (each in [0, 1]) in order instead of the generator's own
    /// numbers; <see cref="NextUInt"/> is not affected and <see cref="Reseed"/> drops what is still queued.
    /// </summary>
    public void QueueValues(params ReadOnlySpan<float> fractions)
    {
        foreach (var f in fractions)
        {
            if (!(f >= 0f && f <= 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(fractions), f, "A queued draw is a fraction from 0 to 1.");
            }
        }

        _queued ??= new Queue<float>();
        foreach (var f in fractions)
        {
            _queued.Enqueue(f);
        }
    }

    private bool TryTakeQueued(out float fraction)
    {
        if (_queued is { Count: > 0 })
        {
            fraction = _queued.Dequeue();
            return true;
        }

        fraction = 0f;
        return false;
    }
}
