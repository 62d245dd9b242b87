namespace Driftwater.Game.Drift;

/// <summary>
/// Coins taken one after another without letting one float past: each coin of a streak chimes a step higher
/// up a major scale, to an octave above the first, and a missed coin (or a new run) starts again at the bottom.
/// </summary>
public sealed class CoinStreak
{
    // Semitones above the first chime of a streak: up the major scale to the octave, then it stays there.
    private static readonly int[] s_steps = [0, 2, 4, 5, 7, 9, 11, 12];

    /// <summary>Coins taken since the last miss.</summary>
    public int Count { get; private set; }

    /// <summary>Counts a coin taken and returns the pitch factor of its chime (1 for the first of a streak).</summary>
    public float Take()
    {
        var step = s_steps[Math.Min(Count, s_steps.Length - 1)];
        Count++;
        return MathF.Pow(2f, step / 12f);
    }

    /// <summary>A coin got away: the next chime is the first of a new streak.</summary>
    public void Miss() => Count = 0;
}
