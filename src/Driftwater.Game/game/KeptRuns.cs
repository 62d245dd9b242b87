namespace Driftwater.Game;

/// <summary>
/// The player's best runs kept to watch again, as the program around the game keeps them: the start panel's
/// list reads <see cref="List"/> and asks it to play one. Without a program that keeps runs (tests, a replay)
/// it is empty and the list says so.
/// </summary>
public static class KeptRuns
{
    /// <summary>The program's kept runs, or none.</summary>
    public static IKeptRuns? List { get; set; }

    internal static void ResetForTests() => List = null;
}

/// <summary>What the program offers of its kept runs.</summary>
public interface IKeptRuns
{
    /// <summary>The kept runs, best first.</summary>
    IReadOnlyList<KeptRunEntry> Entries { get; }

    /// <summary>Plays kept run <paramref name="index"/> back; false (and nothing played) for a stale run or a bad index.</summary>
    bool Play(int index);
}

/// <summary>One kept run as the list shows it.</summary>
/// <param name="Score">Its score.</param>
/// <param name="Seconds">Its length in seconds of game time.</param>
/// <param name="Date">The UTC date it was played on ("yyyy-MM-dd", or empty).</param>
/// <param name="Stale">Recorded with other content: shown, not played.</param>
public readonly record struct KeptRunEntry(ulong Score, float Seconds, string Date, bool Stale);
