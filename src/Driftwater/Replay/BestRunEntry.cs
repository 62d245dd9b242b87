namespace Driftwater.Replay;

/// <summary>One run of the <see cref="BestRunTable"/>.</summary>
/// <param name="File">Its recording.</param>
/// <param name="Score">The run's score.</param>
/// <param name="Seconds">Its length in game time.</param>
/// <param name="Date">The UTC date it was played on ("yyyy-MM-dd"; empty when unknown).</param>
/// <param name="Stale">Recorded with other content: listed, never played.</param>
/// <param name="Order">When it was kept (ticks of UTC time, also in its file's name): the older, the lower.</param>
internal sealed record BestRunEntry(string File, ulong Score, float Seconds, string Date, bool Stale, long Order);
