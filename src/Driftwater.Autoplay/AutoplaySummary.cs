using System.Globalization;
using System.Text;

namespace Driftwater.Game.Autoplay;

/// <summary>The runs the autopilot has played, and their total.</summary>
public sealed class AutoplaySummary
{
    private readonly List<AutoplayRun> _runs = [];

    /// <summary>Every run so far, in order; the last may still be going.</summary>
    public IReadOnlyList<AutoplayRun> Runs => _runs;

    /// <summary>Runs that ended with a death.</summary>
    public IEnumerable<AutoplayRun> FinishedRuns => _runs.Where(r => r.Finished);

    /// <summary>The median length of the finished runs, seconds (0 without any).</summary>
    public double MedianDuration
    {
        get
        {
            var lengths = FinishedRuns.Select(r => r.Duration).Order().ToArray();
            if (lengths.Length == 0)
            {
                return 0;
            }

            var middle = lengths.Length / 2;
            return lengths.Length % 2 == 1 ? lengths[middle] : (lengths[middle - 1] + lengths[middle]) / 2;
        }
    }

    /// <summary>Lives ended by <paramref name="cause"/> over every run.</summary>
    public int Deaths(DeathCause cause) => _runs.Sum(r => r.Deaths(cause));

    internal AutoplayRun Open(double time)
    {
        var run = new AutoplayRun(_runs.Count + 1, time);
        _runs.Add(run);
        return run;
    }

    /// <summary>
    /// One line: "total: 7 runs (6 finished) in 600.0 s, median 74.2 s, shortest 21.0 s, longest 190.3 s,
    /// score 310, coins 155, deaths bomb 4 recycle 2 whirlpool 1 other 0, revives 0".
    /// </summary>
    public override string ToString()
    {
        var finished = FinishedRuns.ToList();
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"total: {_runs.Count} runs ({finished.Count} finished) in {_runs.Sum(r => r.Duration):0.0} s");
        if (finished.Count > 0)
        {
            text.Append(CultureInfo.InvariantCulture,
                $", median {MedianDuration:0.0} s, shortest {finished.Min(r => r.Duration):0.0} s, longest {finished.Max(r => r.Duration):0.0} s");
        }

        text.Append(CultureInfo.InvariantCulture, $", score {_runs.Aggregate(0UL, (sum, r) => sum + r.Score)}, coins {_runs.Sum(r => r.Coins)}, deaths ");
        AutoplayRun.AppendDeaths(text, Deaths);
        text.Append(CultureInfo.InvariantCulture,
            $", revives {_runs.Sum(r => r.Revives)}, near misses {_runs.Sum(r => r.NearMisses)}, blasts survived {_runs.Sum(r => r.BlastsSurvived)}");
        return text.ToString();
    }
}
