/*
 * Checks how the best score is kept in the preference file: when it is read, when it is written
 * and what happens to values that cannot be used. RunTimeData.instance reads the stored values
 * from the bound host, so tests prepare the file or preferences first, then bind, then touch the
 * instance. Run plays a complete short game over the same file to stand for one launch, and
 * ResetAll comes between launches because the record is static.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Game.Drift;
using Driftwater.Game.Tests.Support;

namespace Driftwater.Game.Tests.Game;

[Collection(ClassWideCollection.Name)]
public sealed class RunTimeDataTests : PreferenceFileTest
{
    /// <summary>A run in a fresh scene over the same preference file: scores coins, then dies.</summary>
    private void Run(int coins, Action<GameScene>? beforeDeath = null)
    {
        // Without this the static record of the previous run would live on, and the best score
        // would come from memory instead of the file.
        ResetAll(); // a new launch
        using var scene = new GameScene(options: Options);
        scene.Frames(1);
        scene.Controller!.StartGame();
        for (var i = 0; i < coins; i++)
        {
            scene.Piece.OnTriggerDrift!(scene.Drift(DriftObject.Type.COIN, new Vector3(20 + i, 0, 20), actions: 0));
        }

        // Runs after the coins but before the death, the only moment at which the raised score
        // exists in memory and is not yet saved.
        beforeDeath?.Invoke(scene);
        scene.Controller.FinishGame();
    }

    [Fact]
    public void The_best_score_persists_across_launches_and_the_running_score_is_never_stored()
    {
        Run(coins: 3, beforeDeath: _ =>
        {
            Assert.Equal((6UL, 6UL), (RunTimeData.instance.nowScore, RunTimeData.instance.highScore)); // raised in memory...
            Assert.False(File.Exists(PrefsFile)); // ...but nothing is written before the death
        });
        // The best is stored as a JSON string, not as a number.
        Assert.Equal("""{"highScore":"6"}""", Normalise(File.ReadAllText(PrefsFile)));

        // A run that does not beat the best still saves at its death and keeps the old best.
        Run(coins: 2, beforeDeath: _ => Assert.Equal((4UL, 6UL), (RunTimeData.instance.nowScore, RunTimeData.instance.highScore)));
        Assert.Equal("""{"highScore":"6"}""", Normalise(File.ReadAllText(PrefsFile)));
    }

    [Fact]
    public void A_first_launch_has_a_best_score_of_0()
    {
        using var test = new TestHost(Options);
        GameServices.Bind(test.Host);

        Assert.Equal((0UL, 0UL), (RunTimeData.instance.highScore, RunTimeData.instance.nowScore));
        // Repeated reads must give one record, or scores set through one access would be lost to
        // the next.
        Assert.Same(RunTimeData.instance, RunTimeData.instance);
    }

    [Theory]
    [InlineData("12x")]
    [InlineData("-4")]
    [InlineData("18446744073709551616")] // one past the largest value
    [InlineData("")]
    public void A_damaged_stored_best_score_starts_at_0_with_one_warning_and_is_replaced_at_the_next_save(string stored)
    {
        using var test = new TestHost(Options);
        // Stored before the first use of the instance, because that is when the value is parsed.
        test.Host.Preferences.SetString("highScore", stored);
        GameServices.Bind(test.Host);

        var record = RunTimeData.instance;

        Assert.Equal(0UL, record.highScore);
        // The second access must not parse again; a repeated parse would raise the warning count
        // checked next to 2.
        Assert.Same(record, RunTimeData.instance);
        Assert.Equal(1, test.Host.Log.WarningCount);
        Assert.True(test.Host.Log.Contains(LogLevel.Warning, $"{PrefsFile}: \"highScore\" is \"{stored}\""));
        record.highScore = 6;
        // The unusable stored value must not block the save: it counts as no best at all, so 6
        // replaces it.
        record.SaveData();
        Assert.Equal("6", test.Host.Preferences.GetString("highScore"));
    }

    [Theory]
    [InlineData("12", 12UL, 0)]
    [InlineData("-3", 0UL, 1)]
    [InlineData("12.5", 0UL, 1)]
    [InlineData("true", 0UL, 1)]
    public void A_best_score_edited_in_by_hand_as_a_number_counts_when_it_is_a_whole_number(string written, ulong best, int warnings)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsFile)!);
        // With two dollar signs single braces are literal and double ones insert, so "12" gives {
        // "highScore": 12 }, a bare number without quotes.
        File.WriteAllText(PrefsFile, $$"""{ "highScore": {{written}} }""");
        using var test = new TestHost(Options);
        GameServices.Bind(test.Host);

        Assert.Equal(best, RunTimeData.instance.highScore);
        Assert.Equal(warnings, test.Host.Log.WarningCount);
        RunTimeData.instance.highScore = best + 6;
        RunTimeData.instance.SaveData();
        // The next save turns the number into the usual string: 12 is read, raised to 18 and
        // written as "18".
        Assert.Equal($$"""{"highScore":"{{best + 6}}"}""", Normalise(File.ReadAllText(PrefsFile)));
    }

    [Fact]
    public void A_damaged_day_best_starts_at_0_with_one_warning_naming_the_file_and_the_key()
    {
        using var test = new TestHost(Options);
        test.Host.Preferences.SetStrings(("dailyDate", "2027-01-01"), ("dailyBest", "lots"));
        GameServices.Bind(test.Host);

        // Asks for the same date as the stored one, so the damaged value is really consulted;
        // another day could give 0 without reading it.
        Assert.Equal(0UL, RunTimeData.instance.DailyBestOf("2027-01-01"));
        var warning = Assert.Single(test.Host.Log.Recent, e => e.Level == LogLevel.Warning);
        Assert.Contains($"{PrefsFile}: \"dailyBest\" is \"lots\"", warning.Message);
    }

    [Fact]
    public void A_save_never_lowers_a_best_that_another_copy_of_the_game_stored_meanwhile_and_the_record_keeps_its_own()
    {
        Run(coins: 3);
        ResetAll();
        using var test = new TestHost(Options);
        GameServices.Bind(test.Host);
        var record = RunTimeData.instance; // reads 6
        // A second host over the same file changes the best after the record has read 6, so the
        // record cannot know of the 100.
        using (var other = new TestHost(Options))
        {
            other.Host.Preferences.SetString("highScore", "100"); // another copy of the game, meanwhile
        }

        record.highScore = 8;
        record.SaveData();

        // SaveData must compare with what is stored now, not with what it read at the start: 8
        // beats the 6 it knew but not the 100. The record in memory still keeps 8.
        Assert.Equal("""{"highScore":"100"}""", Normalise(File.ReadAllText(PrefsFile)));
        Assert.Equal(8UL, record.highScore);
    }

    [Fact]
    public void The_largest_best_score_round_trips()
    {
        using var test = new TestHost(Options);
        // 18446744073709551615 does not fit a long and is not exact as a double, so it survives
        // only if it is parsed as a ulong.
        test.Host.Preferences.SetString("highScore", ulong.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        GameServices.Bind(test.Host);

        Assert.Equal(ulong.MaxValue, RunTimeData.instance.highScore);
    }

    /// <summary>
    /// Drops whitespace so that the comparisons do not depend on indentation or line ends. It also
    /// removes spaces inside strings, and the order of keys still matters.
    /// </summary>
    private static string Normalise(string json) => string.Concat(json.Where(c => !char.IsWhiteSpace(c)));
}
