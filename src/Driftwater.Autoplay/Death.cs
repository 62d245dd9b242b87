namespace Driftwater.Game.Autoplay;

/// <summary>One life that ended, as a <see cref="RunObserver"/> saw it.</summary>
/// <param name="Frame">The host's frame in which the observer first saw the piece out of play.</param>
/// <param name="Time">Game time then, seconds.</param>
/// <param name="Run">The run's number, from 1.</param>
/// <param name="Cause">What ended the life.</param>
/// <param name="Score">The score at the death.</param>
public readonly record struct Death(long Frame, double Time, int Run, DeathCause Cause, ulong Score)
{
    /// <summary>One line: "death at frame 1234 (20.57 s), run 1: bomb, score 40".</summary>
    public override string ToString() => string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $"death at frame {Frame} ({Time:0.00} s), run {Run}: {Cause switch { DeathCause.RecycleArea => "recycle", _ => Cause.ToString().ToLowerInvariant() }}, score {Score}");
}
