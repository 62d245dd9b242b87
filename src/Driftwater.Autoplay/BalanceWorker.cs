using System.Text.Json;
using Driftwater.Engine.Hosting;
using Driftwater.Game;

namespace Driftwater.Game.Autoplay;

/// <summary>The child's side of a balance run: what it played, written as JSON for the parent to read.</summary>
public static class BalanceWorker
{
    public static readonly JsonSerializerOptions Json = new() { WriteIndented = false };

    /// <summary>Writes the runs the observer saw, and the patterns drawn against the tuning record's shares.</summary>
    public static void Write(string file, Host host, ulong seed, RunObserver observer, string contentFingerprint)
    {
        var config = host.Resources.Load<DataConfig>("Datas/DataConfig");
        var shares = config?.premodels.Select(p => p.rp).ToList() ?? [];
        var draws = observer.PatternDraws.ToList();
        while (draws.Count < shares.Count)
        {
            draws.Add(0);
        }

        var runs = observer.Summary.Runs.Select(r => new RunResult(
            r.Duration,
            r.Score,
            r.Coins,
            r.Revives,
            r.Finished,
            r.Deaths(DeathCause.Bomb),
            r.Deaths(DeathCause.RecycleArea),
            r.Deaths(DeathCause.Whirlpool),
            r.Deaths(DeathCause.Other),
            r.NearMisses,
            r.BlastsSurvived)).ToList();
        var result = new SeedResult(seed, host.Time.Time, runs, draws, shares, contentFingerprint);
        File.WriteAllText(file, JsonSerializer.Serialize(result, Json));
    }
}
