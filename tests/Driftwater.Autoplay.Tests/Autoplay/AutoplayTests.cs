using System.Globalization;
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Input;
using Driftwater.Engine.Services;
using Driftwater.Engine.UI;
using Driftwater.Game;
using Driftwater.Game.Autoplay;
using Driftwater.Game.Drift;
using Driftwater.Game.Effects;
using Driftwater.Game.Tests.Support;
using Quorvel.SPPlatform.Ad;

namespace Driftwater.Autoplay.Tests.Autoplay;

/// <summary>The shipped game scene played by the autopilot, through the pointer only, as a player plays it.</summary>
[Collection(ClassWideCollection.Name)]
public sealed class AutoplayTests
{
    private const int FramesPerMinute = 60 * 60;

    [Fact]
    public void Two_minutes_of_play_spawn_rows_collect_coins_recycle_objects_settle_the_pools_and_store_the_best_score()
    {
        using var scene = new ShippedGameScene(scriptedAds: false, seed: 7);

        // Replay after every death, so that two minutes hold several runs (the revive has its own tests).
        var autopilot = Autopilot.Attach(scene.Host);
        autopilot.Ads = null;
        var spawner = scene.Host.Scenes.Current.FindComponent<LayerGenerator>()!;
        var inPlay = new HashSet<DriftObject>();
        var spawned = 0;
        var peak = new int[4];
        var made = new int[2];
        var copies = new int[2];
        var voices = new int[2];

        for (var minute = 0; minute < 2; minute++)
        {
            for (var frame = 0; frame < FramesPerMinute; frame++)
            {
                scene.Test.Frame();
                for (var kind = 0; kind < 4; kind++)
                {
                    peak[kind] = Math.Max(peak[kind], spawner.InPlayCount((DriftObject.Type)kind));
                }

                // A drift object that left the parking spot since the last frame was spawned.
                foreach (var root in scene.Host.Scenes.Current.Roots)
                {
                    if (root.GetComponent<DriftObject>() is not { } drift)
                    {
                        continue;
                    }

                    if (drift.Transform.Position.Y > -50f)
                    {
                        spawned += inPlay.Add(drift) ? 1 : 0;
                    }
                    else
                    {
                        inPlay.Remove(drift);
                    }
                }
            }

            made[minute] = scene.Host.Scenes.Current.Roots.Count(r => r.GetComponent<DriftObject>() is not null);
            copies[minute] = Enum.GetValues<ParticlePool.ParticleType>().Sum(kind => ParticlePool.GetParticlesWithType(kind)!.Count);
            voices[minute] = AudioPool.VoiceCount;
        }

        // Rows came, and far more objects were spawned than were ever made: the spawner reuses what it recycled.
        Assert.True(spawned > 60, $"{spawned} objects spawned");
        Assert.True(made[1] * 2 < spawned, $"{made[1]} objects made for {spawned} spawned");

        // The drift-object pools hold exactly as many of a kind as were ever in play at once, and the
        // particle copies and voices, warm after the first minute, did not grow in the second.
        for (var kind = 0; kind < 4; kind++)
        {
            var type = (DriftObject.Type)kind;
            Assert.Equal(peak[kind], spawner.ParkedCount(type) + spawner.InPlayCount(type));
        }

        Assert.Equal(made[1], peak.Sum());
        Assert.Equal(copies[0], copies[1]);
        Assert.Equal(voices[0], voices[1]);

        // A death saves the best score; a good stretch of play may not have met one yet, so play on
        // (for at most three more minutes) until a run has ended.
        for (var frame = 0; frame < 3 * FramesPerMinute && !autopilot.Summary.FinishedRuns.Any(); frame++)
        {
            scene.Test.Frame();
        }

        var summary = autopilot.Finish();

        // Coins were taken, and the best score of the runs that ended is in the preferences (a death saves it).
        Assert.True(summary.Runs.Sum(r => r.Coins) > 10);
        var best = summary.FinishedRuns.Max(r => r.Score);
        Assert.True(best > 0);
        Assert.Equal(best.ToString(CultureInfo.InvariantCulture), scene.Host.Preferences.GetString(RunTimeData.HighScoreKey, "none"));
        Assert.Equal(0, scene.Host.Log.ErrorCount);
    }

    [Fact]
    public void A_piece_left_alone_dies_run_after_run_and_each_death_has_its_cause()
    {
        using var scene = new ShippedGameScene(scriptedAds: false, seed: 3);
        var autopilot = Autopilot.Attach(scene.Host, AutopilotMode.Idle);
        scene.Test.Frames(FramesPerMinute);
        var summary = autopilot.Finish();

        var finished = summary.FinishedRuns.ToList();
        Assert.True(finished.Count >= 2, $"{finished.Count} runs");
        Assert.All(finished, run =>
        {
            Assert.Equal(1, run.TotalDeaths);
            Assert.Equal(0, run.Deaths(DeathCause.Other));
            Assert.Equal(0, run.Revives);
            Assert.InRange(run.Duration, 1, 60);
        });
        Assert.Equal(finished.Count + summary.Runs.Count(r => !r.Finished), summary.Runs.Count);
        Assert.Matches(@"^total: \d+ runs \(\d+ finished\) in [\d.]+ s, median [\d.]+ s", summary.ToString());
    }

    [Fact]
    public void Offered_a_revive_the_autopilot_takes_it_closes_the_ad_once_it_pays_and_counts_it()
    {
        using var scene = new ShippedGameScene(seed: 5);
        scene.Ads[AdType.Rewarded] = AdStatus.LoadSuccess;
        var autopilot = Autopilot.Attach(scene.Host);
        var ad = new FullScreenAd(scene.Ads, countdown: 2f);
        autopilot.Ads = ad;
        scene.Host.AddInputHook(ad);
        scene.Test.RunUntil(() => GameController.instance!.IsStart, maxFrames: 120);
        scene.Test.Seconds(1);

        // The life ends (however it ends, the panel offers the revive one second later).
        GameController.instance!.FinishGame();
        scene.Test.RunUntil(() => GameController.instance!.IsStart, maxFrames: 20 * 60);
        scene.Test.Frame();

        Assert.Equal(1, ad.Shown);
        Assert.True(ad.ClosedAfterCountdown);
        Assert.Equal(1, GameController.instance!.NowReviveCount);
        Assert.True(scene.Shown("Game panel"));
        var run = Assert.Single(autopilot.Summary.Runs);
        Assert.Equal(1, run.Revives);
        Assert.Equal(1, run.TotalDeaths);
    }

    /// <summary>
    /// A rewarded ad as a platform shows it: a show request pauses the game behind a full-screen view with
    /// a countdown; a click on its close control reports the reward (once the countdown is over) and the
    /// close, and resumes the game.
    /// </summary>
    private sealed class FullScreenAd(FakeAdPlatform ads, float countdown) : IFullScreenAdView, IInputHook
    {
        private float _shownFor;

        public int Shown { get; private set; }

        public bool ClosedAfterCountdown { get; private set; }

        public bool IsShowingFullScreen { get; private set; }

        public bool CanCloseForReward => _shownFor >= countdown;

        public Rect CloseControlScreenRect { get; } = new(460, 880, 60, 60);

        public void OnInputSampled(Host host)
        {
            if (!IsShowingFullScreen && ads.Calls.Contains("Show Rewarded"))
            {
                ads.Calls.Remove("Show Rewarded");
                IsShowingFullScreen = true;
                Shown++;
                _shownFor = 0f;
                host.Pause(PauseReason.Ad);
                return;
            }

            if (!IsShowingFullScreen)
            {
                return;
            }

            _shownFor += host.Time.UnscaledDelta;
            var pointer = host.Pointer;
            if (pointer.WentUp && CloseControlScreenRect.Contains(pointer.Position))
            {
                ClosedAfterCountdown = CanCloseForReward;
                if (CanCloseForReward)
                {
                    ads.Reward();
                }

                ads.Close();
                IsShowingFullScreen = false;
                host.Resume(PauseReason.Ad);
            }
        }
    }
}
