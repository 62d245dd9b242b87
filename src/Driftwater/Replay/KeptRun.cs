namespace Driftwater.Replay;

/// <summary>What a recording kept as one of the best runs says of its run.</summary>
/// <param name="Score">The run's score.</param>
/// <param name="Seconds">Its length in game time, from its start to its last death.</param>
/// <param name="FromFrame">The frame the run starts in: a replay catches up to shortly before it without drawing.</param>
internal sealed record KeptRun(ulong Score, float Seconds, long FromFrame);
