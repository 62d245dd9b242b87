/*
 * Checks what stops and what goes on while the host is paused, and how it resumes. Pausing is held
 * as a set of reasons, and behaviours hear OnAppPause only when the set stops being empty or
 * becomes empty again. Ticker counts starts, updates and finished waits, to tell objects that run
 * while paused from those that freeze; PauseListener logs the pause callbacks. Each test runs a
 * frame before pausing, so its first objects have already started and updated once. The last test
 * resumes from an action posted by another thread.
 */
using System.Collections;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Tests.Core;

public class PauseTests
{
    /// <summary>Counts its starts and updates and runs one routine on game time and one on unscaled time.</summary>
    private sealed class Ticker : Behaviour
    {
        public int Starts { get; private set; }

        public int Updates { get; private set; }

        public int GameWaits { get; private set; }

        public int UnscaledWaits { get; private set; }

        public int NextFrames { get; private set; }

        protected internal override void OnStart()
        {
            Starts++;
            // The wait is passed as a function, so each round of the loop creates a new one. The
            // three routines differ only in what they yield: game time, unscaled time, or null for
            // the next frame.
            StartRoutine(Every(() => Wait.Seconds(0.5f), () => GameWaits++));
            StartRoutine(Every(() => Wait.UnscaledSeconds(0.5f), () => UnscaledWaits++));
            StartRoutine(Every(() => null, () => NextFrames++));
        }

        protected internal override void OnUpdate() => Updates++;

        private static IEnumerator Every(Func<object?> wait, Action then)
        {
            while (true)
            {
                // Waiting comes before counting, so a counter holds the number of finished waits
                // and stays at zero after the start.
                yield return wait();
                then();
            }
        }
    }

    private sealed class PauseListener : Behaviour
    {
        /// <summary>
        /// Settable so that a test can let posted actions write into the same list and compare
        /// their order with the callbacks.
        /// </summary>
        public List<string> Journal { get; set; } = [];

        public int Updates { get; private set; }

        protected internal override void OnAppPause(bool paused) => Journal.Add($"pause:{paused}");

        protected internal override void OnUpdate() => Updates++;
    }

    [Fact]
    public void A_paused_host_freezes_game_time_and_behaviours_hear_the_pause()
    {
        using var test = new TestHost();
        var listener = test.CreateObject("l").AddComponent<PauseListener>();
        test.Frame();
        var before = test.Host.Time.Time;

        test.Host.Pause(PauseReason.Other);
        test.Frames(10);
        // Exact equality is intended: ten paused frames must add nothing at all to game time.
        Assert.Equal(before, test.Host.Time.Time);
        Assert.Equal(1, listener.Updates);

        test.Host.Resume(PauseReason.Other);
        test.Frame();
        Assert.Equal(["pause:True", "pause:False"], listener.Journal);
        Assert.Equal(2, listener.Updates);
        Assert.True(test.Host.Time.Time > before);
    }

    [Fact]
    public void Reasons_come_and_go_independently_and_the_host_resumes_when_none_is_left()
    {
        using var test = new TestHost();
        var host = test.Host;
        var listener = test.CreateObject("l").AddComponent<PauseListener>();
        test.Frame();

        host.Pause(PauseReason.Ad);
        host.Pause(PauseReason.Focus);
        // Reasons are flags and not counted: adding Ad twice is undone by the single Resume
        // further down.
        host.Pause(PauseReason.Ad);
        Assert.Equal(PauseReason.Ad | PauseReason.Focus, host.PauseReasons);

        // The window gets the focus back while the ad still shows: still paused, nothing heard.
        host.Resume(PauseReason.Focus);
        test.Frames(3);
        Assert.True(host.IsPaused);
        Assert.Equal(1, listener.Updates);
        Assert.Equal(["pause:True"], listener.Journal);

        host.Resume(PauseReason.Ad);
        Assert.False(host.IsPaused);
        Assert.Equal(["pause:True", "pause:False"], listener.Journal);
        // Player was never a reason here, so resuming it changes nothing and no second pause:False
        // is heard.
        host.Resume(PauseReason.Player);
        Assert.Equal(2, listener.Journal.Count);
        Assert.Throws<ArgumentException>(() => host.Pause(PauseReason.None));
    }

    [Fact]
    public void While_paused_only_objects_that_run_while_paused_start_update_and_resume_their_routines()
    {
        using var test = new TestHost();
        var host = test.Host;
        var game = test.CreateObject("game").AddComponent<Ticker>();
        var ad = test.CreateObject("ad");
        // The object countdown sets no mode and inherits this one, while frozenChild overrides it
        // with its own Pausable.
        ad.ProcessMode = ProcessMode.Always;
        var countdown = test.CreateObject("countdown", ad).AddComponent<Ticker>();
        var frozenChild = test.CreateObject("frozen", ad);
        frozenChild.ProcessMode = ProcessMode.Pausable;
        var frozen = frozenChild.AddComponent<Ticker>();
        test.Frame();

        host.Pause(PauseReason.Ad);
        // Both are created during the pause. The first inherits Always from its parent and starts
        // in the next frame; the second has to wait for the resume.
        var lateAd = test.CreateObject("late ad", ad).AddComponent<Ticker>();
        var lateGame = test.CreateObject("late game").AddComponent<Ticker>();
        test.Frames(60);

        // A second of real time: the ad's objects ran on (game-time waits excepted), the rest stood still.
        Assert.Equal((61, 0, 2, 60), (countdown.Updates, countdown.GameWaits, countdown.UnscaledWaits, countdown.NextFrames));
        // This one starts in the first paused frame, one frame later than countdown, so its second
        // half-second wait is not over yet and it counts 1 where countdown counts 2.
        Assert.Equal((60, 0, 1), (lateAd.Updates, lateAd.GameWaits, lateAd.UnscaledWaits));
        Assert.Equal((1, 0, 0, 0), (game.Updates, game.GameWaits, game.UnscaledWaits, game.NextFrames));
        Assert.Equal((1, 0, 0), (frozen.Updates, frozen.UnscaledWaits, frozen.NextFrames));
        Assert.Equal((0, 0), (lateGame.Starts, lateGame.Updates));
        Assert.True(ad.RunsWhilePaused && countdown.SceneObject.RunsWhilePaused && !frozenChild.RunsWhilePaused);

        // A clone keeps its mode; parenting under a pausable object makes an inheriting one pausable.
        var clone = host.Instantiate(ad);
        Assert.Equal(ProcessMode.Always, clone.ProcessMode);
        countdown.Transform.SetParent(game.Transform);
        Assert.False(countdown.SceneObject.RunsWhilePaused);

        host.Resume(PauseReason.Ad);
        test.Frame();
        // In the first frame after the resume lateGame both starts and updates, and game goes from
        // one update to two.
        Assert.Equal((1, 1, 2, 1), (lateGame.Starts, lateGame.Updates, game.Updates, game.NextFrames));
        // Unscaled time ran on during the pause, so this wait was long over and finishes in the
        // first resumed frame. It counts once, although a full second passed, because the next
        // wait only begins then.
        Assert.Equal(1, game.UnscaledWaits);
        test.Frames(30);
        // The paused second does not count towards the game-time wait. With the resumed frame and
        // these 30, about 31 frames of game time have passed since the start: enough for one half
        // second of 30 frames, too few for two.
        Assert.Equal(1, game.GameWaits);
    }

    [Fact]
    public void Reports_posted_from_another_thread_arrive_at_the_next_frame_in_order_before_the_resume()
    {
        using var test = new TestHost();
        var host = test.Host;
        var journal = new List<string>();
        var listener = test.CreateObject("l").AddComponent<PauseListener>();
        listener.Journal = journal;
        test.Frame();
        host.Pause(PauseReason.Ad);
        journal.Clear();

        // An ad network's thread: closed, then the reward, then the game may go on.
        var worker = new Thread(() =>
        {
            host.Post(() => journal.Add("closed"));
            host.Post(() => throw new InvalidOperationException("a broken handler"));
            host.Post(() => journal.Add("rewarded"));
            host.Post(() =>
            {
                host.Resume(PauseReason.Ad);
                host.Post(() => journal.Add("posted while running posts"));
            });
        });
        worker.Start();
        // Joining makes sure that everything is queued before the check, so the empty journal
        // shows that Post itself runs nothing.
        worker.Join();
        Assert.Empty(journal);

        test.Frame();
        // The throwing action costs one logged error and does not hold up those after it. Resume
        // notifies the listener at once, inside the posted action, so pause:False follows
        // "rewarded".
        Assert.Equal(["closed", "rewarded", "pause:False"], journal);
        // Posted actions run ahead of the updates, so the listener already updates in the frame
        // that resumes it.
        Assert.Equal(2, listener.Updates);
        Assert.Equal(1, host.Log.ErrorCount);

        // An action posted while the posts are running waits for the following frame, so it was
        // absent from the list above.
        test.Frame();
        Assert.Equal("posted while running posts", journal[^1]);
    }
}
