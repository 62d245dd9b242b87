namespace Driftwater.Game.Autoplay;

/// <summary>
/// One run of a balance run's child: its length, score, coins, revives, what ended its lives, and how often a bomb
/// was passed by a hair and a jet's blast was lived through.
/// </summary>
public sealed record RunResult(double Duration, ulong Score, int Coins, int Revives, bool Finished, int Bomb, int Recycle, int Whirlpool, int Other, int NearMisses = 0, int BlastsSurvived = 0);
