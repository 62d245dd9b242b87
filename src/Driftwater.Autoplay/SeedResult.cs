namespace Driftwater.Game.Autoplay;

/// <summary>What one child of a balance run played: its seed, its runs and the row patterns it met.</summary>
/// <param name="Seed">The seed.</param>
/// <param name="Seconds">Game time played.</param>
/// <param name="Runs">The runs, in order.</param>
/// <param name="PatternDraws">How often each row pattern was drawn, by its index in the tuning record.</param>
/// <param name="PatternShares">Each pattern's share ("rp") in the tuning record.</param>
/// <param name="ContentFingerprint">The fingerprint of the content played (as a recording keeps it).</param>
public sealed record SeedResult(ulong Seed, double Seconds, IReadOnlyList<RunResult> Runs, IReadOnlyList<int> PatternDraws, IReadOnlyList<float> PatternShares, string ContentFingerprint);
