/*
 * Drives a LayerGenerator in a small scene and checks when it places rows, where it places them,
 * and how drift objects move between play and the parked queue. Each test loads a config through
 * SetData, then either starts the generator and runs frames or calls GenerateRow directly to place
 * a row without waiting. Results are read from the in-play and parked counts, the scene's root
 * objects and the sounds playing. The last test adds flowing water, so that objects make the whole
 * trip from spawn line to recycle area and back into use.
 */
using System.Numerics;
using Driftwater.Engine.Physics;
using Driftwater.Game.Drift;
using Driftwater.Game.Tests.Channel;
using Driftwater.Game.Tests.Support;
using static Driftwater.Game.Drift.DriftObject.Type;
using static Driftwater.Game.Tests.Channel.ChannelScene;

namespace Driftwater.Game.Tests.Drift;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which matters for
/// state shared across the process.
/// </summary>
[Collection(ClassWideCollection.Name)]
public class LayerGeneratorTests
{
    // The spawn line at (5, 0.5, 30); the recycle area across z = −20.
    private const string Spawner = """
        { "name": "Spawn line", "id": "line", "position": [5, 0.5, 30] },
        { "name": "Recycle area", "id": "recycle", "position": [0, 0, -20], "components": [
          { "type": "BoxCollider", "fields": { "_size": [40, 10, 4], "_isTrigger": true } }, { "type": "TriggerEvent" } ] },
        { "name": "Audio", "components": [ { "type": "AudioPool" } ] },
        { "name": "Spawner", "components": [ { "type": "LayerGenerator", "fields": {
          "_startColume": { "ref": "line" }, "_recycleArea": { "ref": "recycle" },
          "_driftObjectTemplates": [ { "asset": "Prefab/Obstacle" }, { "asset": "Prefab/Coin" }, { "asset": "Prefab/Boom" }, { "asset": "Prefab/Speed" } ] } } ] }
        """;

    /// <summary>
    /// xUnit builds a new instance for each test, so the reset runs before every one of them.
    /// </summary>
    public LayerGeneratorTests() => ClassWideTest.ResetAll();

    [Fact]
    public void Rows_come_when_the_elapsed_time_exceeds_the_interval_with_the_overshoot_dropped_and_a_gap_after_each_pattern()
    {
        // Half a second is exact in binary, so the elapsed time reaches exactly 2.0 and the test
        // can tell "more than" from "at least".
        using var scene = new ChannelScene(Spawner, frameTime: 0.5f);
        var spawner = scene.Get<LayerGenerator>("Spawner");
        var coin = (COIN, -1.5f, 0);
        // Each row holds one coin, so the in-play count equals the number of rows placed so far.
        var config = Config(Pattern(1f, [coin], [coin], [coin]));
        config.generatorBaseInterval = 2f;
        spawner.SetData(config);
        spawner.StartGenerator();

        var counts = new List<int>();
        var placed = (Position: Vector3.Zero, Rotation: Quaternion.Zero);
        for (var i = 0; i < 25; i++)
        {
            scene.Frames(1);
            counts.Add(spawner.InPlayCount(COIN));
            // Index 4 is the fifth frame, when 2.5 s have passed and the first coin has just
            // appeared; it is the one drift object among the roots, as Single requires.
            if (i == 4)
            {
                // Placed in this frame's updates: the physics has not moved it yet.
                var t = scene.Host.Scenes.Current.Roots.Single(r => r.GetComponent<DriftObject>() is not null).Transform;
                placed = (t.Position, t.Rotation);
            }
        }

        // 2 s interval, 0.5 s frames: 2.0 is not more than 2, so a tick every fifth frame (2.5 s).
        int[] expected = [0, 0, 0, 0, 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 4];
        // Coins come in frames 5, 10 and 15, frame 20 is the gap, and frame 25 begins the next
        // pattern. If the 0.5 s overshoot were carried over, the second coin would already come in
        // frame 9.
        Assert.Equal(expected, counts);
        // The height 0.5 and depth 30 come from the spawn line, but x is the pattern's own -1.5:
        // the line's x of 5 is not added, which would give 3.5.
        Assert.Equal((new Vector3(-1.5f, 0.5f, 30f), Quaternion.Identity), placed);
        var first = scene.Host.Scenes.Current.Roots.First(r => r.GetComponent<DriftObject>() is not null);
        Assert.False(first.GetComponent<PhysicsBody>()!.IsKinematic);
    }

    [Fact]
    public void The_interval_follows_the_water_level_keeps_the_elapsed_time_and_ignores_levels_it_has_no_entry_for()
    {
        using var scene = new ChannelScene(Spawner, frameTime: 0.5f);
        var spawner = scene.Get<LayerGenerator>("Spawner");
        // The two rows differ in x, so a coin's position tells which row it came from.
        var config = Config(Pattern(1f, [(COIN, 0, 0)], [(COIN, 1, 0)]));
        config.generatorBaseInterval = 2f;
        spawner.SetData(config);
        Assert.Equal(2f, spawner.GenerateInterval);

        (int Level, float Interval)[] table = [(1, 6f), (-1, 6f), (3, 6f), (2, 1f), (0, 2f)];
        // The order matters: -1 and 3 follow level 1, so an ignored level shows as an unchanged 6
        // s, not as the base 2 s. Level 1 triples the base interval and level 2 halves it.
        foreach (var (level, interval) in table)
        {
            spawner.SetGeneratorLevel(level);
            Assert.Equal(interval, spawner.GenerateInterval);
        }

        spawner.StartGenerator();
        spawner.SetGeneratorLevel(1); // 6 s
        scene.Frames(4);
        Assert.Equal(0, spawner.InPlayCount(COIN));
        spawner.SetGeneratorLevel(2); // 1 s, and 2 s have passed: the next frame ticks
        scene.Frames(1);
        Assert.Equal(1, spawner.InPlayCount(COIN));

        // A new start goes back to level 0 and a fresh pattern, but keeps the time elapsed since the tick.
        scene.Frames(1);
        spawner.StartGenerator();
        Assert.Equal(2f, spawner.GenerateInterval);
        // Half a second had passed since the tick when the generator was restarted, so three
        // frames bring it to 2.0, not yet enough, and the fourth to 2.5. From zero it would take
        // five.
        scene.Frames(3);
        Assert.Equal(1, spawner.InPlayCount(COIN));
        scene.Frames(1);
        Assert.Equal(2, spawner.InPlayCount(COIN));
        // Had the restart continued the old pattern, the second coin would stand at x = 1.
        Assert.Equal(2, CoinsByX(scene).Count(c => c.Transform.Position.X == 0f)); // row 0 again
    }

    [Fact]
    public void Only_the_first_of_two_recycle_reports_counts_and_the_recycle_area_plays_a_bombs_second_action()
    {
        using var scene = new ChannelScene(Spawner);
        var spawner = scene.Get<LayerGenerator>("Spawner");
        spawner.SetData(Config(Pattern(1f, [(BOOM, -2, 0), (BOOM, 2, 0)])));
        spawner.GenerateRow();
        var bombs = scene.Host.Scenes.Current.Roots.Select(r => r.GetComponent<DriftObject>()).OfType<DriftObject>().ToList();
        Assert.Equal(2, bombs.Count);

        // The piece touched the first bomb (no action) in the frame it reached the recycle area.
        bombs[0].Transform.Position = new Vector3(-2, 0, -20);
        bombs[1].Transform.Position = new Vector3(2, 0, -20);
        // The first report asks for no action and parks the bomb, so the second, which asks for
        // one, must find nothing left to do. If it counted, another sound would play or the bomb
        // would be parked twice.
        spawner.RecycleDriftObject(bombs[0], false);
        spawner.RecycleDriftObject(bombs[0], true);
        scene.Frames(2);

        Assert.Equal(1, scene.Playing("Boom")); // the second bomb only, swept away
        Assert.Equal(0, scene.Playing("Crash"));
        Assert.Equal(0, spawner.InPlayCount(BOOM));
        // One entry for each bomb: a bomb queued twice would make this 3 and could later be handed
        // out for two places at once.
        Assert.Equal(2, spawner.ParkedCount(BOOM));
        Assert.All(bombs, b => Assert.Equal(DriftObject.ParkingPosition, b.Transform.Position));
        Assert.All(bombs, b => Assert.True(b._rigidbody!.IsKinematic));
    }

    [Fact]
    public void Recycling_all_is_silent_and_later_rows_reuse_the_parked_objects_in_queue_order_without_cloning()
    {
        using var scene = new ChannelScene(Spawner);
        var spawner = scene.Get<LayerGenerator>("Spawner");
        // The second row has no bomb and gives its obstacle length 0, so reuse can be checked for
        // a type that is not needed and for a length that is not set.
        var config = Config(
            Pattern(1f,
                [(COIN, 1, 0), (COIN, 2, 0), (COIN, 3, 0), (OBSTACLE, -4, 3), (BOOM, 0, 0)],
                [(COIN, 10, 0), (COIN, 20, 0), (COIN, 30, 0), (OBSTACLE, -4, 0)]));
        spawner.SetData(config);
        spawner.GenerateRow();
        var made = scene.DriftObjectCount;
        // Sorted by x, coins[0], coins[1] and coins[2] are those placed at 1, 2 and 3; the
        // references are kept to recognise the same objects after reuse.
        var coins = CoinsByX(scene);
        var obstacle = scene.Host.Scenes.Current.Roots.Select(r => r.GetComponent<DriftObstacle>()).OfType<DriftObstacle>().Single();

        // Recycling the middle coin ahead of the others puts it at the front of the queue, so the
        // order of reuse differs from the order of placing.
        spawner.RecycleDriftObject(coins[1], true); // coins play nothing when recycled
        spawner.RecycleAllDriftObject();
        scene.Frames(1);

        Assert.DoesNotContain(scene.Voices(), v => v.IsPlaying);
        Assert.All(Enumerable.Range(0, 4), k => Assert.Equal(0, spawner.InPlayCount((DriftObject.Type)k)));
        Assert.Equal(3, spawner.ParkedCount(COIN));

        spawner.GenerateRow();
        Assert.Equal(made, scene.DriftObjectCount);
        Assert.Equal(new Vector3(10, 0.5f, 30), coins[1].Transform.Position); // recycled first, reused first
        Assert.Equal(new Vector3(20, 0.5f, 30), coins[0].Transform.Position);
        Assert.Equal(new Vector3(30, 0.5f, 30), coins[2].Transform.Position);
        Assert.Equal(3, obstacle.length); // a length of 0 keeps the one it had
        // The new row asks for no bomb, so the parked one stays where it is.
        Assert.Equal(1, spawner.ParkedCount(BOOM));
    }

    [Fact]
    public void Spawned_objects_drift_down_with_the_current_into_the_recycle_area_and_are_reused_from_there()
    {
        // The text continues the scene's object list, hence the leading comma. The water box spans
        // z from -25 to 35, so it covers both the spawn line at 30 and the recycle area at -20.
        using var scene = new ChannelScene(Spawner + """
            ,
            { "name": "Water", "position": [0, 0, 5], "components": [
              { "type": "BoxCollider", "fields": { "_size": [40, 10, 60], "_isTrigger": true } }, { "type": "WaterFlow" } ] }
            """);
        var spawner = scene.Get<LayerGenerator>("Spawner");
        var water = scene.Get<Driftwater.Game.Water.WaterFlow>("Water");
        var config = Config(Pattern(1f, [(COIN, 0, 0)]));
        config.generatorBaseInterval = 0.5f;
        spawner.SetData(config);
        water.SetData(config);
        spawner.StartGenerator();
        water.StartGame();

        scene.Test.RunUntil(() => spawner.ParkedCount(COIN) > 0, maxFrames: 150); // 50 units downstream
        var made = scene.DriftObjectCount;
        // The parked count falls back to 0 when a later row takes the coin out of the queue; the
        // object count taken just before must then be unchanged, or a new coin was cloned instead.
        scene.Test.RunUntil(() => spawner.ParkedCount(COIN) == 0, maxFrames: 20);
        Assert.Equal(made, scene.DriftObjectCount);
        Assert.True(made < 10, $"{made} coins were made");
    }

    /// <summary>
    /// Parked coins are not filtered out, so the order follows the rows' layout just while the
    /// coins are in play.
    /// </summary>
    private static List<DriftObject> CoinsByX(ChannelScene scene) =>
        [.. scene.Host.Scenes.Current.Roots
            .Select(r => r.GetComponent<DriftObject>())
            .OfType<DriftObject>()
            .Where(d => d.type == COIN)
            .OrderBy(d => d.Transform.Position.X)];
}
