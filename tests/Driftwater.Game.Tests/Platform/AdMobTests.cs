/*
 * Drives banner, interstitial and rewarded ads through loading, showing and closing against the
 * host's simulated ad service. The constructor sets the load delay and fill rate, adds the
 * SDKManager that provides the ad manager, and subscribes handlers that write reports into _heard.
 * Tests then issue calls, run counted frames, and compare the status and the reports. The frame
 * counts depend on the half-second delay, so the two must change together.
 */
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Game.Platform;
using Driftwater.Game.Tests.Support;
using Quorvel.SPPlatform.Ad;
using Quorvel.SPPlatform.Core;

namespace Driftwater.Game.Tests.Platform;

/// <summary>The ad network's adapter over the host's advertising stand-in, reached as the game reaches it: through the ad manager.</summary>
[Collection(ClassWideCollection.Name)]
public sealed class AdMobTests : ClassWideTest
{
    private readonly List<string> _heard = [];

    public AdMobTests()
    {
        // The first use of Test creates the host, after the base constructor has cleared the
        // class-wide state. The delay must match the 31 frames that LoadTime runs.
        Test.Host.Ads.Settings.LoadDelay = 0.5f;
        Test.Host.Ads.Settings.FillRate = 1f;
        // Adding the component has to set PlatformManager.ad at once, because the next lines
        // subscribe through it before a frame has run.
        Test.CreateObject("Platform services").AddComponent<SDKManager>();
        // The status is read inside the handler, so the text records what a subscriber sees at
        // that moment, not what holds after the frame.
        Ads.OnGainRewarded += t => _heard.Add($"reward {t} ({Ads.GetAdStatus(t)})");
        Ads.OnClosed += t => _heard.Add($"closed {t} ({Ads.GetAdStatus(t)})");
        Ads.OnLoadFailded += t => _heard.Add($"failed {t}");
        Test.Frame();
    }

    private static AdManager Ads => PlatformManager.ad!;

    private float FillRate
    {
        set => Test.Host.Ads.Settings.FillRate = value;
    }

    private AdStatus this[AdType type] => Ads.GetAdStatus(type);

    /// <summary>Runs the frames of half a second: a load issued before them has just answered.</summary>
    private void LoadTime() => Test.Frames(31);

    /// <summary>Presses the full-screen ad's close control and runs the frame that brings its reports and the resume.</summary>
    private void PressClose()
    {
        ShippedGameScene.Press(Test, Test.Host.Ads.CloseControlScreenRect.Center);
        Test.Frame();
    }

    [Fact]
    public void After_creation_every_kind_is_closed_and_the_calls_that_do_nothing_make_nothing()
    {
        // The manager made the adapter (a manager without one answers None) and it initialised the SDK once.
        Assert.Equal(1, Test.Host.Ads.InitializeCount);
        Assert.Equal([AdStatus.Closed, AdStatus.Closed, AdStatus.Closed, AdStatus.None],
            new[] { AdType.Banner, AdType.Interstitial, AdType.Rewarded, AdType.None }.Select(t => this[t]));

        Ads.LoadAd(AdType.None);
        Ads.ShowAd(AdType.None);
        foreach (var type in new[] { AdType.Banner, AdType.Interstitial, AdType.Rewarded })
        {
            Ads.HideAd(type);
            Ads.DestroyAd(type);
        }

        // With no fill, a load begun from here on would fail and be written to _heard. Two seconds
        // leave room for the half-second delay.
        FillRate = 0f;
        Test.Seconds(2);
        Assert.Empty(_heard);
        // A banner lives on an object among the persistent roots, so an empty list shows that none
        // was made.
        Assert.Empty(Test.Host.Scenes.Persistent.Roots);
        Assert.Equal(AdStatus.Closed, this[AdType.Banner]);
        Assert.Equal(0, Test.Host.Log.WarningCount + Test.Host.Log.ErrorCount);
    }

    [Theory]
    [InlineData(AdType.Interstitial, false)]
    [InlineData(AdType.Rewarded, false)]
    [InlineData(AdType.Rewarded, true)]
    public void A_full_screen_kind_cycles_through_loaded_showing_and_closed_and_reloads_at_once(AdType type, bool watchToTheEnd)
    {
        Ads.LoadAd(type);
        // A load under way has no status of its own: it reads as Closed until the answer comes.
        Assert.Equal(AdStatus.Closed, this[type]);
        LoadTime();
        Assert.Equal(AdStatus.LoadSuccess, this[type]);

        Ads.ShowAd(type);
        Test.Frame();
        Assert.Equal(AdStatus.Showing, this[type]);
        Assert.True(Test.Host.IsPaused);
        // 310 frames are enough to earn the reward; after 30 the ad can be closed, but without
        // one.
        Test.Frames(watchToTheEnd ? 310 : 30);
        PressClose();

        // The reward leaves the state alone; the close report is read as Closed; a new load is already on its way.
        Assert.Equal(watchToTheEnd ? [$"reward {type} (Showing)", $"closed {type} (Closed)"] : [$"closed {type} (Closed)"], _heard);
        Assert.False(Test.Host.IsPaused);
        Assert.Equal(AdStatus.Closed, this[type]);
        // The test issues no second LoadAd: the close itself starts the reload. It takes the same
        // half second, so the status is still Closed after 29 frames and LoadSuccess two frames
        // later.
        Test.Frames(29);
        Assert.Equal(AdStatus.Closed, this[type]);
        Test.Frames(2);
        Assert.Equal(AdStatus.LoadSuccess, this[type]);
    }

    [Fact]
    public void The_banner_loads_and_shows_on_one_object_until_a_load_has_filled()
    {
        // Taken before the banner exists and checked at the end, so this relies on Roots being a
        // live view, not a snapshot.
        var strips = Test.Host.Scenes.Persistent.Roots;
        FillRate = 0f;
        Ads.ShowAd(AdType.Banner);
        // 15 frames are about half the load delay, so the first load is still pending at the
        // second show. Both loads then answer within the next 31 frames, which gives two failures.
        Test.Frames(15);
        // A second show before the first load answers: loads (and shows) again on the same banner.
        Ads.ShowAd(AdType.Banner);
        LoadTime();
        Assert.Equal(["failed Banner", "failed Banner"], _heard);
        Assert.Equal(AdStatus.LoadFailed, this[AdType.Banner]);

        // After a failure it loads again; after a fill it does nothing.
        FillRate = 1f;
        Ads.ShowAd(AdType.Banner);
        LoadTime();
        Assert.Equal(AdStatus.LoadSuccess, this[AdType.Banner]);
        // With no fill, another banner load would add a third "failed Banner". The rewarded load
        // fails in the same time, which proves that the wait was long enough for a failure to be
        // heard.
        FillRate = 0f;
        Ads.ShowAd(AdType.Banner);
        Ads.LoadAd(AdType.Rewarded);
        LoadTime();

        Assert.Equal(["failed Banner", "failed Banner", "failed Rewarded"], _heard);
        Assert.Equal(AdStatus.LoadSuccess, this[AdType.Banner]);
        Assert.True(Assert.Single(strips).ActiveInHierarchy);
        Assert.Equal("Ad banner", strips[0].Name);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0f, 15)]
    [InlineData(1f, 15)]
    public void A_rewarded_show_while_loading_drops_the_loading_object_and_its_later_reports_are_ignored(float fillRate, int framesBetween)
    {
        // Two loads are issued, but one failure at most is expected, since the dropped object's
        // report must not be heard.
        string[] failures = fillRate == 0f ? ["failed Rewarded"] : [];
        var answer = fillRate == 0f ? AdStatus.LoadFailed : AdStatus.LoadSuccess;
        FillRate = fillRate;
        Ads.LoadAd(AdType.Rewarded);
        Test.Frames(framesBetween);
        Ads.ShowAd(AdType.Rewarded);

        // The dropped object answers first (with no frames between, in the same frame as the new one).
        Test.Frames(31 - framesBetween);
        Assert.Equal(framesBetween == 0 ? answer : AdStatus.Closed, this[AdType.Rewarded]);
        Assert.Equal(framesBetween == 0 ? failures : [], _heard);
        // Brings the total since the show to 31 frames, when the new object answers.
        Test.Frames(framesBetween);

        Assert.Equal(answer, this[AdType.Rewarded]);
        Assert.Equal(failures, _heard);
        // The show only started a load; the ad does not open by itself once it is filled.
        Assert.False(Test.Host.Ads.IsShowingFullScreen);
    }

    [Theory]
    [InlineData(AdType.Rewarded)]
    [InlineData(AdType.Interstitial)]
    public void A_load_of_a_full_screen_kind_that_is_ready_does_nothing(AdType type)
    {
        Ads.LoadAd(type);
        LoadTime();
        // A second load would now fail, which would change the status and reach _heard.
        FillRate = 0f;
        Ads.LoadAd(type);
        LoadTime();

        Assert.Empty(_heard);
        Assert.Equal(AdStatus.LoadSuccess, this[type]);
        // Shown, it opens the ad it has.
        Ads.ShowAd(type);
        Test.Frame();
        Assert.Equal(AdStatus.Showing, this[type]);
    }

    [Fact]
    public void Reports_of_every_kind_arriving_in_one_frame_each_set_their_own_state_once()
    {
        Ads.ShowAd(AdType.Banner);
        Ads.LoadAd(AdType.Rewarded);
        // The rate counts when a load is issued: the rewarded load before this line fills, the
        // interstitial after it fails, though both answer later.
        FillRate = 0f;
        Ads.LoadAd(AdType.Interstitial);
        var states = new List<(AdStatus, AdStatus, AdStatus)>();
        for (var i = 0; i < 32; i++)
        {
            Test.Frame();
            states.Add((this[AdType.Banner], this[AdType.Interstitial], this[AdType.Rewarded]));
        }

        // Two distinct triples, one before the answers and one after, mean that the three states
        // change in the same frame.
        Assert.Equal(2, states.Distinct().Count());
        Assert.Equal((AdStatus.LoadSuccess, AdStatus.LoadFailed, AdStatus.LoadSuccess), states[^1]);
        Assert.Equal(["failed Interstitial"], _heard);

        // A failed interstitial is loaded again by the next show, which shows nothing.
        FillRate = 1f;
        Ads.ShowAd(AdType.Interstitial);
        LoadTime();
        Assert.False(Test.Host.Ads.IsShowingFullScreen);
        Assert.Equal(AdStatus.LoadSuccess, this[AdType.Interstitial]);
    }

    [Theory]
    [InlineData(null, "driftwater/rewarded")]
    [InlineData("", "driftwater/rewarded")]
    [InlineData("house/rewarded", "house/rewarded")]
    public void The_app_placements_are_the_defaults_that_the_ad_settings_may_replace(string? configured, string shown)
    {
        // The adapter was already created in the constructor, so "house/rewarded" can take effect
        // only if the setting is read at the load or later.
        Test.Host.Ads.Settings.RewardedUnitId = configured;
        Ads.LoadAd(AdType.Rewarded);
        LoadTime();
        Ads.ShowAd(AdType.Rewarded);
        Test.Frame();

        Assert.Equal(shown, Test.Host.Ads.FullScreenAdUnitId);
    }

    [Fact]
    public void The_reward_and_close_reach_subscribers_on_the_main_thread_before_the_game_hears_the_resume()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var order = new List<string>();
        // A call on another thread writes a different text, so the comparison at the end checks
        // the thread as well as the order.
        Ads.OnGainRewarded += _ => order.Add(Environment.CurrentManagedThreadId == mainThread ? "reward" : "reward off the main thread");
        Ads.OnClosed += _ => order.Add(Environment.CurrentManagedThreadId == mainThread ? "closed" : "closed off the main thread");
        // The listener writes into the same list as the ad handlers, which puts pause, reports and
        // resume in one sequence.
        Test.CreateObject("listener").AddComponent<PauseListener>().Journal = order;
        Ads.LoadAd(AdType.Rewarded);
        LoadTime();

        Ads.ShowAd(AdType.Rewarded);
        Test.Frames(320);
        Assert.True(Test.Host.Ads.CanCloseForReward);
        PressClose();

        Assert.Equal(["pause", "reward", "closed", "resume"], order);
    }

    private sealed class PauseListener : Behaviour
    {
        public List<string> Journal { get; set; } = [];

        protected override void OnAppPause(bool paused) => Journal.Add(paused ? "pause" : "resume");
    }
}
