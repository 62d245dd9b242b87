namespace Driftwater.Game.Autoplay;

/// <summary>One run of a balance run's child: its length, score, coins, revives and what ended its lives.</summary>
public sealed record RunResult(double Duration, ulong Score, int Coins, int Revives, bool Finished, int Bomb, int Recycle, int Whirlpool, int Other);
