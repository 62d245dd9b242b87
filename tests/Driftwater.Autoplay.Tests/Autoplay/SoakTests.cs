using Driftwater.Game.Autoplay;
using Driftwater.Game.Drift;
using Driftwater.Game.Tests.Support;

namespace Driftwater.Autoplay.Tests.Autoplay;

/// <summary>
/// Ten minutes of the shipped game played by the autopilot with the real ad stand-in (revives through the
/// full-screen ad included): nothing throws, every drift object is parked or in play at every check, the pools
/// hold no more than their peak use and stop growing, and the managed memory levels off. The two-hour run of
/// the same checks is <c>tools/soak</c>.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class SoakTests
{
    private const int FramesPerSecond = 60;

    [Fact]
    public void Ten_minutes_of_play_keep_every_drift_object_parked_or_in_play_and_the_pools_and_memory_level_off()
    {
        using var scene = new ShippedGameScene(scriptedAds: false, seed: 11);
        var autopilot = Autopilot.Attach(scene.Host);
        var spawner = scene.Host.Scenes.Current.FindComponent<LayerGenerator>()!;
        var watch = new PoolWatch(scene.Host);
        var peak = new int[4];
        PoolSample? atThreeMinutes = null;

        for (var second = 1; second <= 600; second++)
        {
            // Game time stands still while an ad shows: run frames until another second of it has passed.
            while (scene.Host.Time.Time < second)
            {
                scene.Test.Frame();
                for (var kind = 0; kind < peak.Length; kind++)
                {
                    peak[kind] = Math.Max(peak[kind], spawner.InPlayCount((DriftObject.Type)kind));
                }
            }

            if (second % 5 == 0)
            {
                Assert.True(watch.Check(), string.Join("\n", watch.Faults));
            }

            if (second == 180)
            {
                atThreeMinutes = watch.Sample(collect: true);
            }
        }

        var atTenMinutes = watch.Sample(collect: true);
        var summary = autopilot.Finish();

        Assert.Equal(0, scene.Host.Log.ErrorCount);
        Assert.Equal(120, watch.Checks);
        Assert.True(summary.Runs.Count >= 2 && summary.Runs.Sum(r => r.Revives) >= 1, summary.ToString());

        // Each drift-object pool holds exactly the most of its kind that were ever in play at once.
        Assert.Equal(peak, atTenMinutes.DriftObjectsMade);

        // The particle copies and the voices were made in the first three minutes but for a handful at most (a
        // rare overlap of bursts or sounds needs one more), not one for each of the hundreds of bursts and sounds
        // played in the seven minutes after; and what stays alive on the managed heap grew by less than a megabyte.
        Assert.InRange(atTenMinutes.ParticleCopies, atThreeMinutes!.Value.ParticleCopies, atThreeMinutes.Value.ParticleCopies + 8);
        Assert.InRange(atTenMinutes.Voices, atThreeMinutes.Value.Voices, atThreeMinutes.Value.Voices + 8);
        Assert.InRange(atTenMinutes.ManagedBytes - atThreeMinutes.Value.ManagedBytes, -(1L << 20), 1L << 20);
    }
}
