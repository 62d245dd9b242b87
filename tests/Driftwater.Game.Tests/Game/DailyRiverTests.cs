using System.Numerics;
using Driftwater.Game.Drift;
using Driftwater.Game.Tests.Support;

namespace Driftwater.Game.Tests.Game;

[Collection(ClassWideCollection.Name)]
public sealed class DailyRiverTests : PreferenceFileTest
{
    private static readonly DateTime NewYear = new(2027, 1, 1, 0, 0, 30, DateTimeKind.Utc);

    [Fact]
    public void A_date_has_one_seed_whatever_the_hour_or_time_zone_and_other_dates_have_others()
    {
        var late = new DateTime(2027, 1, 1, 23, 59, 59, DateTimeKind.Utc);
        var eastern = new DateTimeOffset(2027, 1, 1, 8, 0, 0, TimeSpan.FromHours(9)).UtcDateTime;
        Assert.Equal("2027-01-01", DailyRiver.DateOf(NewYear));
        Assert.Equal(DailyRiver.SeedFor(DailyRiver.DateOf(NewYear)), DailyRiver.SeedFor(DailyRiver.DateOf(late)));
        Assert.Equal("2026-12-31", DailyRiver.DateOf(eastern)); // 8:00 in Tokyo is the evening before in UTC

        var seeds = Enumerable.Range(0, 3 * 366).Select(d => DailyRiver.SeedFor(DailyRiver.DateOf(NewYear.AddDays(d)))).ToList();
        Assert.Equal(seeds.Count, seeds.Distinct().Count());
    }

    [Fact]
    public void Two_players_on_the_same_day_meet_the_same_rows_while_ordinary_runs_differ()
    {
        Assert.Equal(Patterns(seed: 1, daily: true), Patterns(seed: 2, daily: true));
        Assert.NotEqual(Patterns(seed: 1, daily: false), Patterns(seed: 2, daily: false));

        // The next day's river is another one.
        Assert.NotEqual(Patterns(seed: 1, daily: true), Patterns(seed: 1, daily: true, day: NewYear.AddDays(1)));
    }

    [Fact]
    public void A_daily_run_raises_the_all_time_best_and_keeps_its_own_best_apart_across_launches_and_days()
    {
        Run(coins: 5, daily: NewYear);            // 10: both bests
        Run(coins: 8, daily: null);               // 16: the all-time best only
        Run(coins: 2, daily: NewYear);            // 4: neither
        Assert.Equal("""{"dailyBest":"10","dailyDate":"2027-01-01","highScore":"16"}""", Normalise(File.ReadAllText(PrefsFile)));
        Assert.Equal(10UL, Launch().DailyBestOf("2027-01-01"));

        // A new day's river starts its best afresh.
        Assert.Equal(0UL, Launch().DailyBestOf("2027-01-02"));
        Run(coins: 3, daily: NewYear.AddDays(1));
        var record = Launch();
        Assert.Equal((16UL, 6UL, 0UL), (record.highScore, record.DailyBestOf("2027-01-02"), record.DailyBestOf("2027-01-01")));
    }

    private static string Normalise(string json) => string.Concat(json.Where(c => !char.IsWhiteSpace(c)));

    private RunTimeData Launch()
    {
        ResetAll();
        using var test = new Engine.Hosting.TestHost(Options);
        GameServices.Bind(test.Host);
        return RunTimeData.instance;
    }

    // A run in a fresh scene over the same preference file: the daily river of that day (or an ordinary run), coins, a death.
    private void Run(int coins, DateTime? daily)
    {
        ResetAll();
        using var scene = new GameScene(options: Options);
        scene.Frames(1);
        if (daily is { } day)
        {
            GameServices.UtcNow = () => day;
            RunTimeData.instance.dailyRiver = DailyRiver.Today();
        }

        scene.Controller!.StartGame();
        for (var i = 0; i < coins; i++)
        {
            scene.Piece.OnTriggerDrift!(scene.Drift(DriftObject.Type.COIN, new Vector3(20 + i, 0, 20), actions: 0));
        }

        scene.Controller.FinishGame();
    }

    // The patterns the shipped scene's spawner draws over 60 s of a run started from the start panel.
    private static List<int> Patterns(ulong seed, bool daily, DateTime? day = null)
    {
        using var scene = new ShippedGameScene(seed: seed);
        GameServices.UtcNow = () => day ?? NewYear;
        var drawn = new List<int>();
        scene.Object("Spawner").GetComponent<LayerGenerator>()!.DataGenerator!.OnPremodelChosen += drawn.Add;
        // Draws from the host's numbers before the run (other seeds, other draws) must not matter.
        scene.Host.Random.Range(0, 1000 + (int)seed);
        scene.Press(daily ? "Daily control" : "Start control");
        scene.Test.Seconds(60);
        Assert.True(drawn.Count > 5, $"{drawn.Count} patterns");
        return drawn;
    }
}
