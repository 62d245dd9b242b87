/*
 * Checks how the pitch of the coin sound follows a streak, once through the shipped scene's
 * spawner and voices and once on CoinStreak alone. The scene test takes coins one after another
 * and reads the pitch of the voice each one starts, then breaks the streak in two ways: a coin
 * reaching the recycle area, and recycling everything. After each break the next pitch must equal
 * the first one heard.
 */
using Driftwater.Engine.Audio;
using Driftwater.Game.Drift;
using Driftwater.Game.Effects;
using Driftwater.Game.Tests.Support;
using static Driftwater.Game.Drift.DriftObject.Type;
using static Driftwater.Game.Tests.Channel.ChannelScene;

namespace Driftwater.Game.Tests.Drift;

[Collection(ClassWideCollection.Name)]
public class CoinStreakTests
{
    [Fact]
    public void Coins_taken_in_a_row_chime_higher_and_a_coin_that_gets_away_or_a_new_run_starts_the_scale_again()
    {
        using var scene = new ShippedGameScene();
        var spawner = scene.Object("Spawner").GetComponent<LayerGenerator>()!;
        var recycleArea = scene.Object("Recycle area").Transform.Position;
        spawner.SetData(Config(Pattern(1f, [(COIN, -3, 0), (COIN, -1, 0), (COIN, 1, 0), (COIN, 3, 0)])));
        spawner.StartGenerator();

        // The controller's coin steps: score, recycle with the destroy action, then all destroy actions.
        float Take(DriftObject coin)
        {
            spawner.RecycleDriftObject(coin, true);
            coin.PlayDestroyAction(-1);
            // Single throws unless exactly one coin voice is playing, so the voice is stopped
            // below before the next coin is taken.
            var voice = Voices().Single(v => v.IsPlaying && v.Clip?.Name == "Sounds/Coin");
            voice.Stop();
            return voice.Pitch;
        }

        // A pattern of one row is followed by a tick without one.
        DriftObject[] Row()
        {
            spawner.GenerateRow();
            spawner.GenerateRow();
            // Coins left from earlier rows are still in play and are returned too, so an index
            // picks a coin in play, not necessarily one of the newest row.
            return scene.Host.Scenes.Current.Roots.Select(r => r.GetComponent<DriftObject>())
                .Where(d => d is { type: COIN } && spawner.IsInPlay(d)).Select(d => d!).ToArray();
        }

        var row = Row();
        // ToArray takes the three coins once and in order; a lazy sequence would take them again
        // on each read.
        var streak = row[..3].Select(Take).ToArray();
        Assert.True(streak[0] < streak[1] && streak[1] < streak[2], string.Join(", ", streak));

        // The fourth coin floats into the recycle area: missed.
        row[3].Transform.Position = recycleArea;
        scene.Test.Frames(3);
        Assert.False(spawner.IsInPlay(row[3]));
        Assert.Equal(streak[0], Take(Row()[0]), 4);

        var climbing = Take(Row()[1]);
        Assert.True(climbing > streak[0]);
        spawner.RecycleAllDriftObject(); // a replay or going home resets the run
        Assert.Equal(streak[0], Take(Row()[2]), 4);

        List<AudioSource> Voices()
        {
            var voices = new List<AudioSource>();
            scene.Object("Audio").GetComponentsInChildren(voices, includeInactive: true);
            return voices;
        }
    }

    [Fact]
    public void The_scale_climbs_to_an_octave_and_stays_there()
    {
        var streak = new CoinStreak();
        var pitches = Enumerable.Range(0, 12).Select(_ => streak.Take()).ToArray();

        Assert.Equal(1f, pitches[0]);
        // Equal neighbours are allowed because the pitch stops rising at 2 while Count goes on to
        // 12.
        Assert.All(pitches.Zip(pitches.Skip(1)), p => Assert.True(p.Second >= p.First));
        Assert.Equal(2f, pitches[^1], 4);
        Assert.Equal(12, streak.Count);
    }
}
