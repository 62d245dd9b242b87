/*
 * Checks the end panel's revive offer and replay control in the loaded game scene, from a death to
 * the next life. The constructor starts a life with a rewarded ad ready; a test then ends that
 * life, waits for the panel, and presses its controls or plays the ad's part by hand. An ad is
 * acted out as a pause, optional reward and close reports, and a resume, and the order of these
 * decides the outcome. Results are read from the visible controls, the sound volume, the
 * controller's state and the calls the scripted ad network recorded.
 */
using Driftwater.Engine.Hosting;
using Driftwater.Engine.UI;
using Driftwater.Game.Tests.Support;
using Driftwater.Game.UI;
using Quorvel.SPPlatform.Ad;

namespace Driftwater.Game.Tests.UI;

[Collection(ClassWideCollection.Name)]
public sealed class EndPanelTests : IDisposable
{
    private readonly ShippedGameScene _scene = new();

    public EndPanelTests()
    {
        _scene.Press("Start control");
        _scene.Ads[AdType.Rewarded] = AdStatus.LoadSuccess;
        // Drops the calls made while the scene loaded and the life began, so that the exact call
        // lists below hold only what follows.
        _scene.Ads.Calls.Clear();
    }

    private GameController Controller => _scene.Controller;

    /// <summary>The run as the panel left it: whether a life is in play, and the revives used.</summary>
    private (bool Playing, int Revives) Run => (Controller.IsStart, Controller.NowReviveCount);

    /// <summary>
    /// Looked up afresh on each read, so a loop sees the fill of the current frame.
    /// </summary>
    private Image Bar => _scene.Object("Countdown bar").GetComponent<Image>()!;

    private bool ReviveShown => _scene.Shown("Revive control");

    private bool ReplayShown => _scene.Shown("Replay control");

    private float Volume => _scene.Host.Audio.MasterVolume;

    private string Title => _scene.Text("Scores card/Heading");

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_first_death_offers_the_revive_for_five_seconds_and_the_replay_after_two()
    {
        RunTimeData.instance.nowScore = 35;
        RunTimeData.instance.highScore = 90;
        OpenEndPanel();
        Assert.True(ReviveShown);
        Assert.False(ReplayShown);
        Assert.Equal(1f, Bar.FillAmount);
        Assert.Equal("35", _scene.Text("Scores card/Score"));
        Assert.Equal("90", _scene.Text("Scores card/Best"));
        Assert.Equal("Keep going?", Title);

        var fills = new List<float>();
        var replayAt = -1f;
        var reviveGoneAt = -1f;
        // Six seconds at 60 frames a second, one longer than the offer. Only the first frame of
        // each change is kept; a change that never comes leaves -1, which fails the range checks.
        for (var frame = 1; frame <= 6 * 60; frame++)
        {
            _scene.Test.Frame();
            var t = frame / 60f;
            fills.Add(Bar.FillAmount);
            if (replayAt < 0 && ReplayShown)
            {
                replayAt = t;
            }

            if (reviveGoneAt < 0 && !ReviveShown)
            {
                reviveGoneAt = t;
            }
        }

        // The 0.02 tolerance allows one frame (about 0.0167 s) either way: frames 119 to 121 for
        // the replay, 299 to 301 for the end of the offer.
        Assert.InRange(replayAt, 2f - 0.02f, 2f + 0.02f);
        Assert.InRange(reviveGoneAt, 5f - 0.02f, 5f + 0.02f);
        // Index 149 is the fill after 150 frames, or 2.5 of the 5 seconds, hence one half.
        Assert.InRange(fills[149], 0.49f, 0.51f);
        Assert.Equal(0f, fills[^1]);
        Assert.All(fills.Zip(fills.Skip(1)), pair => Assert.True(pair.Second <= pair.First));
        Assert.Equal((false, 0), Run);
        Assert.Equal("Game Over", Title); // the offer ran out
    }

    /// <summary>
    /// Each row takes away one condition only: the first has a ready ad but no revive left, the
    /// others a revive but no ready ad.
    /// </summary>
    [Theory]
    [InlineData(false, AdStatus.LoadSuccess)]
    [InlineData(true, AdStatus.LoadFailed)]
    [InlineData(true, AdStatus.Closed)]
    [InlineData(true, AdStatus.Showing)]
    public void Without_a_revive_left_or_a_ready_ad_there_is_no_offer_and_replay_shows_at_once(bool reviveLeft, AdStatus rewarded)
    {
        if (!reviveLeft)
        {
            // The run's one revive is used up: this is its second death.
            Controller.FinishGame();
            Controller.ReviveGame();
        }

        _scene.Ads[AdType.Rewarded] = rewarded;
        OpenEndPanel();
        // Shorter than the two-second delay of an offered revive, so a replay control seen now was
        // not held back by it.
        _scene.Test.Seconds(1);

        Assert.False(ReviveShown);
        Assert.True(ReplayShown);
        Assert.Equal(1f, Bar.FillAmount);
        Assert.Equal("Game Over", Title);
    }

    [Fact]
    public void The_ad_watched_to_the_end_brings_the_sound_back_and_revives_on_resume()
    {
        OpenEndPanel();
        _scene.Test.Seconds(1);
        _scene.Press("Revive control");
        Assert.False(ReviveShown);
        Assert.False(ReplayShown);
        Assert.Equal(0f, Volume);
        Assert.Equal(["Show Rewarded"], _scene.Ads.Calls);

        WatchAd(rewarded: true, closed: true);
        // The revive is counted once and the life is still in play well after the resume.
        _scene.Test.Seconds(3);

        Assert.Equal(1f, Volume);
        Assert.Equal((true, 1), Run);
        Assert.True(_scene.Shown("Game panel"));
        Assert.False(_scene.Shown("End panel"));
    }

    [Fact]
    public void An_ad_closed_early_brings_the_sound_back_and_the_replay_control_without_a_revive()
    {
        OpenEndPanel();
        _scene.Test.Seconds(1);
        _scene.Press("Revive control");
        // Together with the second above this passes the two-second mark, when the replay control
        // would otherwise have appeared.
        _scene.Test.Seconds(3);
        // The delayed replay control stays away while the ad shows.
        Assert.False(ReplayShown);

        WatchAd(rewarded: false, closed: true);
        Assert.Equal(1f, Volume);
        Assert.True(ReplayShown);
        Assert.False(ReviveShown);
        Assert.Equal((false, 0), Run);
        Assert.Equal("Game Over", Title);

        // A score other than zero, so that the zero read after the replay proves a reset.
        RunTimeData.instance.nowScore = 12;
        _scene.Press("Replay control");
        Assert.Equal((true, 0), Run);
        Assert.Equal(0UL, RunTimeData.instance.nowScore);
        Assert.Equal(["Show Rewarded", "Load Rewarded", "Show Banner"], _scene.Ads.Calls);
        Assert.True(_scene.Shown("Game panel"));
    }

    [Fact]
    public void A_revive_that_finds_no_ad_ready_shows_the_replay_control_and_says_why()
    {
        OpenEndPanel();
        _scene.Test.Seconds(1);
        // The ad is lost only after the panel opened, so the offer is still there to be pressed.
        _scene.Ads[AdType.Rewarded] = AdStatus.LoadFailed;
        _scene.Press("Revive control");

        // The manager only requests an ad: nothing shows and nothing will come back.
        Assert.Equal(["Show Rewarded"], _scene.Ads.Calls);
        Assert.Equal(1f, Volume);
        Assert.True(ReplayShown);
        Assert.False(ReviveShown);
        Assert.True(_scene.Shown("Alert box"));
        // The message has nothing to decide, so the box shows its OK control alone.
        Assert.False(_scene.Shown("Alert box/Box/No control"));
        Assert.StartsWith("No ad is ready", _scene.Text("Alert box/Box/Message"));

        _scene.Press("Alert box/Box/OK control");
        Assert.False(_scene.Shown("Alert box"));
        _scene.Press("Replay control");
        Assert.Equal((true, 0), Run);
    }

    [Fact]
    public void A_resume_before_the_close_report_shows_the_replay_control_and_the_late_report_changes_nothing()
    {
        OpenEndPanel();
        _scene.Press("Revive control");
        _scene.Host.Pause(PauseReason.Ad);
        // The reward comes but the close report does not, so the resume finds the ad unfinished
        // and the panel settles for the replay.
        _scene.Ads.Reward();
        _scene.Host.Resume(PauseReason.Ad);

        Assert.Equal(1f, Volume);
        Assert.True(ReplayShown);

        _scene.Ads.Close();
        _scene.Test.Seconds(1);
        Assert.Equal((false, 0), Run);
        Assert.True(_scene.Shown("End panel"));
    }

    [Fact]
    public void Pauses_outside_a_revive_leave_the_offer_running()
    {
        OpenEndPanel();
        _scene.Test.Frame();
        _scene.Host.Pause(PauseReason.Ad);
        _scene.Test.Seconds(1);
        _scene.Host.Resume(PauseReason.Ad);
        _scene.Test.Frame();

        Assert.True(ReviveShown);
        Assert.False(ReplayShown);
        // Game time stood still while paused: two frames of the offer have run.
        Assert.InRange(Bar.FillAmount, 0.99f, 0.995f);
        Assert.Equal(1f, Volume);
    }

    [Fact]
    public void Opening_the_panel_again_after_a_replay_restarts_the_offer_with_fresh_flags()
    {
        OpenEndPanel();
        // Long enough for the replay control, due after two seconds, to be there for the press
        // below.
        _scene.Test.Seconds(3);
        // A reward and a close reported without a revive in progress, as a stray report would be.
        _scene.Ads.Reward();
        _scene.Ads.Close();
        // Sets the ad ready again, since the second opening makes an offer only with a ready ad.
        _scene.Ads[AdType.Rewarded] = AdStatus.LoadSuccess;
        _scene.Press("Replay control");

        OpenEndPanel();
        Assert.Equal(1f, Bar.FillAmount);
        Assert.True(ReviveShown);
        _scene.Test.Frame();
        // Had the stray reward and close been remembered, this resume would act on them, with a
        // revive or the replay control.
        _scene.Host.Pause(PauseReason.Ad);
        _scene.Host.Resume(PauseReason.Ad);
        Assert.Equal((false, 0), Run);
        Assert.False(ReplayShown);
    }

    /// <summary>Ends the life in play; the controller opens the end panel one second later (it hears pauses from the next frame on).</summary>
    private void OpenEndPanel()
    {
        Controller.FinishGame();
        // 90 frames are 1.5 seconds, a margin over the one-second delay. The wait ends as soon as
        // the panel shows, so the offer has hardly begun when a test goes on.
        _scene.Test.RunUntil(() => _scene.Shown("End panel"), maxFrames: 90);
    }

    /// <summary>The full-screen ad as the platform runs it: the game pauses, the ad reports, the game resumes.</summary>
    private void WatchAd(bool rewarded, bool closed)
    {
        _scene.Host.Pause(PauseReason.Ad);
        _scene.Test.Seconds(2);
        // The sound is off only once the revive control has been pressed, so callers must press it
        // first.
        Assert.Equal(0f, Volume);
        Assert.False(ReplayShown);
        if (rewarded)
        {
            // The reward is reported before the close, and both before the resume, because the
            // panel decides on the resume.
            _scene.Ads.Reward();
        }

        if (closed)
        {
            _scene.Ads.Close();
        }

        _scene.Host.Resume(PauseReason.Ad);
        _scene.Test.Frame();
    }
}
