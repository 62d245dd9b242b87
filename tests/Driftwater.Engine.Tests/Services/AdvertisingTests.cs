/*
 * Runs the host's ad service frame by frame and checks when it reports, what it shows and how it
 * pauses the game. A load is answered in the first frame after its delay of game time; a shown
 * full-screen ad opens in the next frame, pauses the host and counts down on unscaled time until
 * it is closed. The tests set rate, delay and watch time through NewHost, collect events in a
 * journal with Record, and close ads with Press. A frame lasts a sixtieth of a second, so a delay
 * turns into an exact frame count.
 */
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Services;
using Driftwater.Engine.Tests.Content;
using Driftwater.Engine.UI;

namespace Driftwater.Engine.Tests.Services;

public class AdvertisingTests
{
    /// <summary>Writes the pauses it hears into a journal and counts its updates (it is pausable).</summary>
    private sealed class Listener : Behaviour
    {
        public List<string> Journal { get; set; } = [];

        public int Updates { get; private set; }

        protected internal override void OnAppPause(bool paused) => Journal.Add(paused ? "pause" : "resume");

        /// <summary>
        /// Stands still while the game is paused, so an unchanged count proves that no game frame
        /// ran.
        /// </summary>
        protected internal override void OnUpdate() => Updates++;
    }

    /// <summary>
    /// The watch time of 5 s equals 300 frames, the number the tests count with. The settings are
    /// changed before the first ad exists; the seed decides which loads fill when the rate lies
    /// between 0 and 1.
    /// </summary>
    private static TestHost NewHost(float fillRate = 1f, float delay = 1f, ulong seed = 1)
    {
        var test = new TestHost(new HostOptions { Seed = seed, InMemoryPreferences = true, LogToConsole = false });
        test.Host.Ads.Settings.FillRate = fillRate;
        test.Host.Ads.Settings.LoadDelay = delay;
        test.Host.Ads.Settings.WatchSeconds = 5f;
        return test;
    }

    /// <summary>Writes every report of a full-screen ad into the journal, checking that it comes on the main thread with the ad as sender.</summary>
    private static void Record(FullScreenAd ad, List<string> journal)
    {
        // Taken on the thread that calls Record, which is also the one that runs the frames.
        var mainThread = Environment.CurrentManagedThreadId;
        // Makes one handler per report, so the same body checks sender and thread for the whole
        // set of events and only the word differs.
        EventHandler Note(string report) => (sender, _) =>
        {
            Assert.Same(ad, sender);
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            journal.Add(report);
        };

        ad.Loaded += Note("loaded");
        ad.FailedToLoad += Note("failed");
        ad.Opening += Note("opening");
        ad.Closed += Note("closed");
        if (ad is RewardedAd rewarded)
        {
            rewarded.UserEarnedReward += Note("reward");
        }
    }

    /// <summary>
    /// Takes two frames, one that sees the pointer down and one that sees it released; the ad is
    /// off the screen by the end of the second.
    /// </summary>
    private static void Press(TestHost test, Rect rect)
    {
        test.PointerDown(rect.Center);
        test.Frame();
        test.PointerUp();
        test.Frame();
    }

    [Theory]
    [InlineData(1f, 0.5f, "loaded")]
    [InlineData(0f, 0.5f, "failed")]
    [InlineData(1f, 0f, "loaded")]
    [InlineData(0f, 2f, "failed")]
    public void A_load_answers_once_its_delay_of_game_time_has_passed_at_the_start_of_the_next_frame(float fillRate, float delay, string answer)
    {
        using var test = NewHost(fillRate, delay);
        var ads = test.Host.Ads;
        var ad = ads.CreateInterstitial("test/interstitial");
        var journal = new List<string>();
        Record(ad, journal);
        var answeredIn = -1L;
        ad.Loaded += (_, _) => answeredIn = test.Host.Time.Frame;
        ad.FailedToLoad += (_, _) => answeredIn = test.Host.Time.Frame;
        // With three frames already gone, a delay counted from the host's start rather than from
        // Load would answer too early.
        test.Frames(3);

        ad.Load(ads.BuildRequest());
        // A delay of 0.5 s is 30 frames: all 30 pass in silence and the next one answers, as frame
        // 3 + 30 + 1 = 34. With no delay the answer still waits for one frame, frame 4.
        var frames = (int)MathF.Round(delay * 60);
        test.Frames(frames);
        Assert.Empty(journal);
        test.Frame();

        Assert.Equal([answer], journal);
        Assert.Equal(3 + frames + 1, answeredIn);
        Assert.Equal(answer == "loaded", ad.IsLoaded);
    }

    [Fact]
    public void Paused_time_does_not_count_toward_a_load_and_the_answer_runs_on_the_thread_that_runs_the_frames()
    {
        using var test = NewHost(delay: 0.5f);
        var ads = test.Host.Ads;
        var ad = ads.CreateRewarded("test/rewarded");
        var answeredIn = -1L;
        var answeredOn = -1;
        ad.Loaded += (_, _) =>
        {
            answeredIn = test.Host.Time.Frame;
            answeredOn = Environment.CurrentManagedThreadId;
        };
        test.Frame();

        ad.Load(ads.BuildRequest());
        // Only 10 + 20 = 30 unpaused frames count toward the 0.5 s; the 120 paused ones move the
        // frame number but not the load.
        test.Frames(10);
        test.Host.Pause(PauseReason.Player);
        test.Frames(120);
        test.Host.Resume(PauseReason.Player);
        test.Frames(20);
        Assert.Equal(-1, answeredIn);
        test.Frame();

        Assert.Equal(1 + 10 + 120 + 20 + 1, answeredIn);
        Assert.Equal(Environment.CurrentManagedThreadId, answeredOn);
    }

    [Theory]
    [InlineData(0.3f, 120, 0.2f, 0.4f)]
    [InlineData(0.9f, 120, 0.8f, 0.97f)]
    public void Fills_follow_the_rate_from_a_sequence_of_the_seed_that_leaves_the_game_random_numbers_alone(float fillRate, int loads, float low, float high)
    {
        // Plays one host through all the loads and writes a plus or minus at the index of each, so
        // the text shows the outcomes in load order. With no delay a single frame answers them
        // all.
        string Outcomes(ulong seed, out uint gameDraw)
        {
            using var test = NewHost(fillRate, delay: 0f, seed: seed);
            var ads = test.Host.Ads;
            var request = ads.BuildRequest();
            var outcomes = new char[loads];
            for (var i = 0; i < loads; i++)
            {
                // Each handler needs its own copy, because a for loop's variable is shared by the
                // closures and would already equal loads when they run.
                var index = i;
                var ad = ads.CreateInterstitial("test/interstitial");
                ad.Loaded += (_, _) => outcomes[index] = '+';
                ad.FailedToLoad += (_, _) => outcomes[index] = '-';
                ad.Load(request);
            }

            test.Frame();
            gameDraw = test.Host.Random.NextUInt();
            return new string(outcomes);
        }

        var first = Outcomes(7, out var gameDraw);
        Assert.Equal(first, Outcomes(7, out _));
        Assert.NotEqual(first, Outcomes(8, out _));
        // At a rate of 0.3 about 36 of the 120 loads should fill; the bounds allow 24 to 48.
        Assert.InRange(first.Count(c => c == '+') / (float)loads, low, high);
        // An unanswered load would leave its char at the default value.
        Assert.DoesNotContain('\0', first);
        // The game's first number equals that of a fresh generator with the same seed, so the 120
        // loads took nothing from the game's sequence.
        Assert.Equal(new Rng(7).NextUInt(), gameDraw);
    }

    [Fact]
    public void Reports_that_fall_due_together_arrive_in_one_frame_in_the_order_of_their_loads()
    {
        using var test = NewHost(delay: 0.25f);
        var ads = test.Host.Ads;
        var journal = new List<string>();
        var request = ads.BuildRequest();
        var banner = ads.CreateBanner("test/banner", AdSize.FullWidth, AdPosition.BottomCenter);
        banner.Loaded += (_, _) => journal.Add($"banner {test.Host.Time.Frame}");
        var interstitial = ads.CreateInterstitial("test/interstitial");
        interstitial.Loaded += (_, _) => journal.Add($"interstitial {test.Host.Time.Frame}");
        var rewarded = ads.CreateRewarded("test/rewarded");
        rewarded.Loaded += (_, _) => journal.Add($"rewarded {test.Host.Time.Frame}");
        ads.Initialize(() => journal.Add($"initialised {test.Host.Time.Frame}"));

        // The order of loading differs from the order of creation, and the rewarded ad is loaded
        // twice, so the journal shows that load order decides and that both loads report. The
        // delay of 0.25 s is 15 frames, so the answers come in frame 16.
        rewarded.Load(request);
        banner.Load(request);
        interstitial.Load(request);
        rewarded.Load(request);
        test.Frames(16);

        Assert.Equal(["initialised 1", "rewarded 16", "banner 16", "interstitial 16", "rewarded 16"], journal);
        Assert.Equal(1, ads.InitializeCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_ad_pauses_the_game_while_it_shows_and_pays_only_when_watched_to_the_end(bool watchToTheEnd)
    {
        using var test = NewHost(delay: 0f);
        var host = test.Host;
        var ads = host.Ads;
        var journal = new List<string>();
        var listener = test.CreateObject("game").AddComponent<Listener>();
        listener.Journal = journal;
        var ad = ads.CreateRewarded("test/rewarded");
        Record(ad, journal);
        ad.Load(ads.BuildRequest());
        test.Frames(2);
        var gameTime = host.Time.Time;
        var updates = listener.Updates;

        ad.Show();
        // Show only asks: the ad opens, reports and pauses the host in the next frame.
        Assert.False(ads.IsShowingFullScreen);
        test.Frame();
        Assert.Equal(["loaded", "opening", "pause"], journal);
        Assert.True(ads.IsShowingFullScreen && host.IsPaused);
        Assert.Equal(PauseReason.Ad, host.PauseReasons);

        // The countdown runs on unscaled time while the game's frames stand still.
        test.Frames(watchToTheEnd ? 300 : 120);
        // 300 frames make the full 5 s and 120 only 2 s, so the reward is open in the first case
        // alone.
        Assert.Equal(watchToTheEnd, ads.CanCloseForReward);
        Assert.Equal(updates, listener.Updates);
        Assert.Equal(gameTime, host.Time.Time);

        Press(test, ads.CloseControlScreenRect);
        Assert.False(ads.IsShowingFullScreen);
        // The press takes the ad off the screen, but its reports and the resume wait for one more
        // frame.
        test.Frame();

        // The reward comes before the close, so a handler of Closed can already know whether it
        // was earned.
        string[] closing = watchToTheEnd ? ["reward", "closed", "resume"] : ["closed", "resume"];
        Assert.Equal(["loaded", "opening", "pause", .. closing], journal);
        Assert.False(host.IsPaused);
        test.Frame();
        Assert.True(listener.Updates > updates);
        Assert.True(host.Time.Time > gameTime);
        Assert.Equal(0, host.Log.WarningCount + host.Log.ErrorCount);
    }

    [Fact]
    public void A_countdown_that_has_not_ended_shows_on_the_page_and_an_ended_one_says_so()
    {
        using var test = NewHost(delay: 0f);
        var ads = test.Host.Ads;
        var ad = ads.CreateRewarded("test/rewarded");
        ad.Load(ads.BuildRequest());
        test.Frames(2);
        ad.Show();
        test.Frames(2);
        var shown = test.Host.Scenes.Persistent;
        var page = shown.Find("Full-screen ad")!;
        string Countdown() => shown.Find("Countdown")!.GetComponent<Label>()!.Text;
        var progress = shown.Find("Progress")!.GetComponent<Image>()!;

        Assert.Equal("Reward in 5 s", Countdown());
        // 150 frames are half of the 5 s. The text rounds the remaining 2.5 s or so up to 3, while
        // the bar stands near 0.5.
        test.Frames(150);
        Assert.Equal("Reward in 3 s", Countdown());
        Assert.InRange(progress.FillAmount, 0.49f, 0.51f);
        test.Frames(150);
        Assert.Equal("Reward earned!", Countdown());
        Assert.True(ads.CanCloseForReward);
        Assert.Equal(1f, progress.FillAmount);

        // The page fills the window and its close control sits where the service says, top right.
        Assert.Equal(new Rect(370, 880, 150, 60), ads.CloseControlScreenRect);
        test.ScreenSize = (1280, 720);
        test.Frames(2);
        var close = ads.CloseControlScreenRect;
        // In a window of another shape the control must keep to the top right corner, less than 40
        // units from the right edge and 30 from the top.
        Assert.True(close.XMax < 1280 && close.XMax > 1240 && close.YMax < 720 && close.YMax > 690);
        var canvas = page.GetComponent<Canvas>()!;
        Assert.Equal(new Rect(0, 0, 1280, 720), canvas.ScreenArea);
        // The rectangle the service gives must be the one laid out on the canvas, or a press aimed
        // by it would miss.
        Assert.Contains(canvas.Elements, e => e.Graphic.SceneObject.Name == "Close control" && e.ScreenRect == close);
    }

    [Fact]
    public void An_ad_closed_in_the_frame_it_opens_reports_opening_then_closing_and_the_game_resumes_the_frame_after()
    {
        using var test = NewHost(delay: 0f);
        var host = test.Host;
        var ads = host.Ads;
        var journal = new List<string>();
        test.CreateObject("game").AddComponent<Listener>().Journal = journal;
        var ad = ads.CreateRewarded("test/rewarded");
        Record(ad, journal);
        ad.Load(ads.BuildRequest());
        test.Frames(2);

        ad.Show();
        // Pressed and released before the frame that opens the ad: that frame's pointer closes it.
        test.PointerDown(ads.CloseControlScreenRect.Center);
        test.PointerUp();
        test.Frame();
        Assert.Equal(["loaded", "opening", "pause"], journal);
        Assert.False(ads.IsShowingFullScreen);
        // The ad is gone, but the pause holds until the close is reported in the next frame, so
        // opening and closing are reported in separate frames.
        Assert.True(host.IsPaused);
        test.Frame();

        Assert.Equal(["loaded", "opening", "pause", "closed", "resume"], journal);
        Assert.False(host.IsPaused);

        // The ad was used: showing it again shows nothing until it is loaded again.
        ad.Show();
        test.Frame();
        Assert.False(host.IsPaused);
        Assert.Equal(1, host.Log.WarningCount);
        // A new load makes the same ad object showable again.
        ad.Load(ads.BuildRequest());
        test.Frame();
        ad.Show();
        test.Frame();
        Assert.True(ads.IsShowingFullScreen);
    }

    [Fact]
    public void One_full_screen_ad_shows_at_a_time_and_an_interstitial_reports_no_reward()
    {
        using var test = NewHost(delay: 0f);
        var ads = test.Host.Ads;
        var journal = new List<string>();
        var interstitial = ads.CreateInterstitial("test/interstitial");
        Record(interstitial, journal);
        var rewarded = ads.CreateRewarded("test/rewarded");
        rewarded.Opening += (_, _) => journal.Add("rewarded opening");
        interstitial.Load(ads.BuildRequest());
        rewarded.Load(ads.BuildRequest());
        test.Frame();

        interstitial.Show();
        // Show uses up the load at once, before the ad has opened.
        Assert.False(interstitial.IsLoaded);
        // Refused with a warning, because the interstitial holds the screen from its Show on, not
        // from the frame that opens it.
        rewarded.Show();
        test.Frames(320);
        // CanCloseForReward follows the countdown for an interstitial as well, so it alone does
        // not mean that a reward is due.
        Assert.True(ads.CanCloseForReward);
        Press(test, ads.CloseControlScreenRect);
        test.Frame();

        Assert.Equal(["loaded", "opening", "closed"], journal);
        Assert.True(test.Host.Log.Contains(LogLevel.Warning, "already shows"));
        // The rewarded ad was not used up by the refused show.
        rewarded.Show();
        test.Frame();
        Assert.Equal("rewarded opening", journal[^1]);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void A_shown_banner_is_a_strip_across_the_bottom_of_the_window_once_a_load_fills(float fillRate, bool strip)
    {
        using var test = NewHost(fillRate, delay: 0.5f);
        var ads = test.Host.Ads;
        var banner = ads.CreateBanner("test/banner", AdSize.FullWidth, AdPosition.BottomCenter);
        banner.Load(ads.BuildRequest());
        banner.Show();
        test.Frame();
        var view = test.Host.Scenes.Persistent.Find("Ad banner")!;
        Assert.False(view.ActiveInHierarchy);

        // One frame has already run since Load, so these 31 take it past the 30 of the delay and
        // the one that answers. Without a fill the view exists but stays inactive.
        test.Frames(31);
        Assert.Equal(strip, view.ActiveInHierarchy);
        test.ScreenSize = (1280, 720);
        // The view lives in the persistent scene, so a change of scene must leave it in place, and
        // after the resize its strip must span the new width of 1280.
        test.Host.Scenes.CreateEmpty("next");
        test.Frames(2);
        if (strip)
        {
            var canvas = view.GetComponent<Canvas>()!;
            Assert.Contains(canvas.Elements, e => e.Graphic.SceneObject.Name == "Strip" && e.ScreenRect == new Rect(0, 0, 1280, 50));
        }

        Assert.Equal(strip, view.ActiveInHierarchy);
    }

    [Fact]
    public void Settings_come_from_the_content_folder_or_the_host_options_and_a_damaged_file_keeps_the_defaults_with_an_error()
    {
        using var folder = new ContentFolder();
        folder.Write("Settings/Ads.json", """
            // Slow and stingy.
            { "LoadDelay": 2.5, "FillRate": 0.25, "RewardedUnitId": "house/rewarded", }
            """);
        using (var test = folder.NewHost())
        {
            var settings = test.Host.Ads.Settings;
            // WatchSeconds and BannerUnitId are missing from the file and keep their defaults; the
            // comment and the trailing comma in the JSON are accepted.
            Assert.Equal((2.5f, 0.25f, 5f), (settings.LoadDelay, settings.FillRate, settings.WatchSeconds));
            Assert.Equal(("house/rewarded", null), (settings.RewardedUnitId, settings.BannerUnitId));
        }

        // The host's options (the command line's) replace the file's fill rate and delay.
        using (var test = new TestHost(new HostOptions { ContentRoot = folder.Root, InMemoryPreferences = true, LogToConsole = false, AdFillRate = 0f }))
        {
            // Only the fill rate is given as an option, so the file's delay of 2.5 stays. A rate
            // of 0 counts as given and replaces 0.25.
            Assert.Equal((2.5f, 0f), (test.Host.Ads.Settings.LoadDelay, test.Host.Ads.Settings.FillRate));
        }

        folder.Write("Settings/Ads.json", """{ "FillRate": "most" }""");
        using (var test = folder.NewHost())
        {
            // Text where a number belongs leaves the default of 1 and logs an error naming the
            // property, and the host still starts.
            Assert.Equal(1f, test.Host.Ads.Settings.FillRate);
            Assert.True(test.Host.Log.Contains(LogLevel.Error, "FillRate"));
        }

        using var shipped = new TestHost();
        Assert.Equal((1f, 1f), (shipped.Host.Ads.Settings.LoadDelay, shipped.Host.Ads.Settings.FillRate));
    }
}
