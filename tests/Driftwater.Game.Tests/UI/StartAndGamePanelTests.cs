/*
 * Checks the start panel and the game panel of the shipped game scene: which panels are up, the
 * score texts, and the ad calls made when the start panel opens. Each test builds its own
 * ShippedGameScene, acts on it, then reads the result back from the scene and its host. Scores
 * live in the class-wide RunTimeData.instance, so the class joins the shared collection, whose
 * tests xUnit does not run in parallel with each other.
 */
using Driftwater.Engine.Core;
using Driftwater.Game.Tests.Support;
using Driftwater.Game.UI;
using Quorvel.SPPlatform.Core;

namespace Driftwater.Game.Tests.UI;

[Collection(ClassWideCollection.Name)]
public sealed class StartAndGamePanelTests
{
    [Theory]
    [InlineData(null, "0")]
    [InlineData("1234", "1234")]
    public void The_game_scene_opens_on_the_start_panel_alone_with_the_stored_best_score(string? stored, string shown)
    {
        // The callback runs before the scene loads, so the start panel finds the score already
        // stored; with null the key is left unset and the panel shows 0.
        using var scene = new ShippedGameScene(host =>
        {
            if (stored is not null)
            {
                host.Preferences.SetString(RunTimeData.HighScoreKey, stored);
            }
        });

        Assert.True(scene.Shown("Start panel"));
        Assert.False(scene.Shown("Game panel"));
        Assert.False(scene.Shown("End panel"));
        Assert.False(scene.Shown("Alert box"));
        Assert.Equal(shown, scene.Text("Start panel/Best card/Best score"));
        Assert.Equal(["Load Rewarded", "Show Banner"], scene.Ads.Calls);
        Assert.False(scene.Host.Scenes.Current.FindComponent<FPSDisplay>()!.Enabled);
    }

    [Fact]
    public void The_start_control_opens_the_game_panel_and_starts_the_run()
    {
        using var scene = new ShippedGameScene();
        scene.Press("Start control");

        Assert.True(scene.Controller.IsStart);
        Assert.True(scene.Shown("Game panel"));
        Assert.False(scene.Shown("Start panel"));
        Assert.Equal(0, scene.Host.Log.ErrorCount);
    }

    [Fact]
    public void Going_home_from_the_end_panel_shows_the_new_best_and_asks_again_for_the_ads()
    {
        using var scene = new ShippedGameScene();
        scene.Press("Start control");
        // Both scores are set by hand; going home must zero the run's 40 and still show the best
        // of 870.
        RunTimeData.instance.nowScore = 40;
        RunTimeData.instance.highScore = 870;
        scene.Controller.FinishGame();
        scene.Test.RunUntil(() => scene.Shown("End panel"), maxFrames: 90);
        scene.Press("Home control");

        Assert.True(scene.Shown("Start panel"));
        Assert.False(scene.Shown("End panel"));
        Assert.Equal("870", scene.Text("Start panel/Best card/Best score"));
        Assert.False(scene.Controller.IsStart);
        Assert.Equal(0UL, RunTimeData.instance.nowScore);
        Assert.Equal("0", scene.Text("Game panel/Score pill/Score"));
        // The list keeps the calls of the scene's whole life: the first pair comes from opening
        // it, the second from going home.
        Assert.Equal(["Load Rewarded", "Show Banner", "Load Rewarded", "Show Banner"], scene.Ads.Calls);
    }

    /// <summary>
    /// The last case is 2^64 - 1, whose twenty digits would not survive a detour through a signed
    /// or floating-point number.
    /// </summary>
    [Theory]
    [InlineData(0UL, "0")]
    [InlineData(42UL, "42")]
    [InlineData(ulong.MaxValue, "18446744073709551615")]
    public void The_game_panel_shows_the_score_in_decimal_digits(ulong score, string shown)
    {
        using var scene = new ShippedGameScene();
        scene.Host.Scenes.Current.FindComponent<GamePanel>()!.UpdateScore(score);
        Assert.Equal(shown, scene.Text("Game panel/Score pill/Score"));
    }

    [Fact]
    public void The_game_scene_on_its_own_starts_cleanly_and_brings_the_services_up_once()
    {
        using var scene = new ShippedGameScene(scriptedAds: false);
        scene.Test.Seconds(2);
        // Loading the scene a second time must not bring the services up again: the analytics
        // count below stays at 1.
        scene.Host.Scenes.Load("game");
        scene.Test.Seconds(1);

        Assert.Equal(0, scene.Host.Log.ErrorCount);
        Assert.Equal(0, scene.Host.Log.WarningCount);
        Assert.NotNull(PlatformManager.ad);
        Assert.Equal(1, scene.Host.Analytics.InitializeCount);
        Assert.True(scene.Shown("Start panel"));
        Assert.False(scene.Shown("Revive control"));
    }
}
