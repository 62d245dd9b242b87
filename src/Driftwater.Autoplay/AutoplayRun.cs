using System.Globalization;
using System.Text;

namespace Driftwater.Game.Autoplay;

/// <summary>One run as the autopilot played it: from its start to its last death, over its revives.</summary>
public sealed class AutoplayRun
{
    private readonly int[] _deaths = new int[Enum.GetValues<DeathCause>().Length];

    internal AutoplayRun(int number, double startTime)
    {
        Number = number;
        StartTime = startTime;
        EndTime = startTime;
    }

    /// <summary>The run's number, from 1.</summary>
    public int Number { get; }

    /// <summary>Game time at the start, seconds.</summary>
    public double StartTime { get; }

    /// <summary>Game time at the last death (or when the run was cut off), seconds.</summary>
    public double EndTime { get; internal set; }

    /// <summary>Seconds of game time from the start to the last death.</summary>
    public double Duration => EndTime - StartTime;

    /// <summary>The score at the end.</summary>
    public ulong Score { get; internal set; }

    /// <summary>Coins taken.</summary>
    public int Coins { get; internal set; }

    /// <summary>Revives used.</summary>
    public int Revives { get; internal set; }

    /// <summary>Bombs passed within a hand's breadth, untouched.</summary>
    public int NearMisses { get; internal set; }

    /// <summary>Steam jets' blasts that caught the piece and let it go alive.</summary>
    public int BlastsSurvived { get; internal set; }

    /// <summary>False for a run still going when play stopped.</summary>
    public bool Finished { get; internal set; }

    /// <summary>Lives ended by <paramref name="cause"/>.</summary>
    public int Deaths(DeathCause cause) => _deaths[(int)cause];

    /// <summary>Every life that ended.</summary>
    public int TotalDeaths => _deaths.Sum();

    internal void AddDeath(DeathCause cause) => _deaths[(int)cause]++;

    /// <summary>One line: "run 3: 83.4 s, score 42, coins 21, deaths bomb 1 recycle 0 whirlpool 1 other 0, revives 1".</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"run {Number}: {Duration:0.0} s, score {Score}, coins {Coins}, deaths ");
        AppendDeaths(text, Deaths);
        text.Append(CultureInfo.InvariantCulture, $", revives {Revives}, near misses {NearMisses}, blasts survived {BlastsSurvived}");
        if (!Finished)
        {
            text.Append(" (cut off: still playing when the time was up)");
        }

        return text.ToString();
    }

    internal static void AppendDeaths(StringBuilder text, Func<DeathCause, int> count) =>
        text.Append(CultureInfo.InvariantCulture,
            $"bomb {count(DeathCause.Bomb)} recycle {count(DeathCause.RecycleArea)} whirlpool {count(DeathCause.Whirlpool)} other {count(DeathCause.Other)}");
}
