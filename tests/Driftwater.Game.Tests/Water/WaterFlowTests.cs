/*
 * Checks how WaterFlow picks its power levels, times them, moves bodies and writes the surface
 * material. The scene comes from Channel; SetData supplies the settings and StartGame begins at
 * the base level, after which a random draw picks the next level whenever one runs out. Tests
 * queue those draws, collect levels through OnWaterPowerChange, and use Floater and Step to
 * measure the push and lift as velocity gained in one physics step.
 */
using System.Numerics;
using Driftwater.Engine.Physics;
using Driftwater.Engine.Rendering;
using Driftwater.Game.Drift;
using Driftwater.Game.Tests.Channel;
using Driftwater.Game.Water;

namespace Driftwater.Game.Tests.Water;

public class WaterFlowTests
{
    // The surface rests at y = 1 without a wave; the volume spans y from −1 to 3.
    private const string Channel = """
        { "name": "Surface", "id": "surface", "components": [ { "type": "MeshRenderer", "fields": { "Mesh": "Plane", "SharedMaterial": "Materials/Water" } } ] },
        { "name": "Water", "position": [0, 1, 0], "components": [
          { "type": "BoxCollider", "id": "volume", "fields": { "_size": [20, 4, 40], "_isTrigger": true } },
          { "type": "WaterFlow", "fields": { "_collider": { "ref": "volume" }, "_renderer": { "ref": "surface" }, "_waterSurfaceWave": 0 } } ] }
        """;

    [Fact]
    public void Each_level_is_drawn_from_the_first_two_probabilities_with_boundaries_going_to_the_lower_level_then_the_fast_one()
    {
        using var scene = new ChannelScene(Channel);
        var water = scene.Get<WaterFlow>("Water");
        // With durations of zero a level is over in the first frame that advances game time, so
        // one frame means one draw.
        var config = new DataConfig { waterBaseDuring = 0, waterSlowDuring = 0, waterFastDuring = 0 };
        water.SetData(config);
        var events = new List<(int Level, float Scale)>();
        water.OnWaterPowerChange += (level, scale) => events.Add((level, scale));
        water.StartGame();
        Assert.Equal([(0, 1f)], events);

        scene.Frames(3, 0f); // no game time: even a level of duration 0 does not end
        Assert.Single(events);

        // A draw up to and including p0 gives level 0, one strictly between p0 and p0 + p1 gives
        // level 1, and one from p0 + p1 upwards gives level 2. BitIncrement and BitDecrement
        // supply the nearest floats beside those boundaries.
        var p0 = config.waterBasePR;
        var p1 = config.waterSlowPR;
        (float Draw, int Level)[] table =
        [
            (0f, 0), (p0, 0), (MathF.BitIncrement(p0), 1), (MathF.BitDecrement(p0 + p1), 1), (p0 + p1, 2), (1f, 2), (p0, 0),
        ];
        foreach (var (draw, _) in table)
        {
            scene.Random.QueueValues(draw);
        }

        scene.Frames(table.Length); // every level lasts 0 s: one draw per frame

        // Skip(1) leaves out the event StartGame raised itself, which used no draw.
        Assert.Equal(table.Select(t => t.Level), events.Skip(1).Select(e => e.Level));
        Assert.Equal(table.Select(t => t.Level switch { 0 => 1f, 1 => 0.6f, _ => 1.5f }), events.Skip(1).Select(e => e.Scale));
        Assert.Equal(5f, water.PushPower); // the last draw applied the base level again
    }

    [Fact]
    public void Starting_announces_the_base_level_every_time_and_a_level_ends_only_once_its_time_is_exceeded()
    {
        // 0.25 is exact in binary, so four frames add up to exactly 1 s and the limit can be
        // tested without rounding.
        using var scene = new ChannelScene(Channel, frameTime: 0.25f);
        var water = scene.Get<WaterFlow>("Water");
        water.SetData(new DataConfig { waterBaseDuring = 1f });
        var events = new List<int>();
        water.OnWaterPowerChange += (level, _) => events.Add(level);
        Assert.Equal(0f, water.PushPower); // the record alone applies no level

        water.StartGame();
        water.StartGame();
        Assert.Equal([0, 0], events);
        Assert.Equal(5f, water.PushPower);

        scene.Random.QueueValues(1f);
        scene.Frames(4); // exactly 1 s: the base level is not over yet
        Assert.Equal([0, 0], events);
        // The fifth frame brings the time to 1.25 s, past the limit, and the queued 1 picks the
        // fast level: 5 × 1.5 = 7.5.
        scene.Frames(1);
        Assert.Equal([0, 0, 2], events);
        Assert.Equal(7.5f, water.PushPower);

        water.StartGame(); // a new run starts from the base level
        Assert.Equal([0, 0, 2, 0], events);
    }

    [Fact]
    public void The_push_stops_at_the_end_of_the_game_while_floating_bodies_keep_being_lifted()
    {
        using var scene = new ChannelScene(Channel, frameTime: 1f / 60f);
        var water = scene.Get<WaterFlow>("Water");
        water.SetData(new DataConfig());

        // Depth is the surface height 1 minus (y + offset), here 1 − (1.5 − 0.5) = 0. It is capped
        // at the floater's height, which is why the deep one counts 0.5.
        var atSurface = Floater(scene, x: -6, y: 1.5f, height: 1f, offset: -0.5f); // reference point on the surface
        var shallow = Floater(scene, x: -3, y: 0.75f, height: 1f, offset: 0f); // 0.25 below
        var deep = Floater(scene, x: 0, y: -0.5f, height: 0.5f, offset: 0f); // 1.5 below, capped at 0.5
        // Without Buoyancy this body must get the push but no lift; its mass of 2 matches the
        // floaters, so one expected push serves all four.
        var plain = scene.Body("plain", new Vector3(3, 0, 0));
        plain.Mass = 2f;
        PhysicsBody[] bodies = [atSurface, shallow, deep, plain];
        water.StartGame();
        scene.Frames(3); // enter, then stay reports

        const float dt = 1f / 60f;
        const float liftPerDepth = 3f * 9.81f / 2f * dt; // float power × |gravity| ÷ mass × step
        // The body has already risen during the earlier frames, so its depth is read again right
        // before the measured step.
        var shallowDepth = 1f - shallow.Position.Y;
        var running = Step(scene, bodies);
        Assert.Equal(0f, running[0].Y, 1e-5f);
        Assert.Equal(liftPerDepth * shallowDepth, running[1].Y, 1e-4f);
        // 3 × 9.81 / 2 / 60 ≈ 0.245 per unit of depth, so the capped 0.5 gives about 0.123.
        Assert.Equal(liftPerDepth * 0.5f, running[2].Y, 1e-4f);
        Assert.Equal(0f, running[3].Y, 1e-6f);
        Assert.All(running, dv => Assert.Equal(-5f / 2f * dt, dv.Z, 1e-5f));

        water.EndGame();
        scene.Frames(1); // forces reported before the end still act in this step
        shallowDepth = 1f - shallow.Position.Y;
        var ended = Step(scene, bodies);
        // The bodies keep the speed they have; what must be zero is the further gain along Z.
        Assert.All(ended, dv => Assert.Equal(0f, dv.Z, 1e-6f));
        Assert.Equal(liftPerDepth * shallowDepth, ended[1].Y, 1e-4f);
        Assert.Equal(liftPerDepth * 0.5f, ended[2].Y, 1e-4f);
    }

    [Fact]
    public void The_surface_material_is_written_only_when_a_level_is_applied_and_restored_when_the_water_is_disabled()
    {
        using var scene = new ChannelScene(Channel, frameTime: 0.1f);
        var water = scene.Get<WaterFlow>("Water");
        var material = scene.Get<MeshRenderer>("Surface").SharedMaterial!;
        // Shorter than one frame of 0.1 s, so the base level ends in the first frame.
        water.SetData(new DataConfig { waterBaseDuring = 0.05f });
        Assert.Equal(new Vector2(0.2f, 0.4f), water.effectSpeed);

        water.StartGame();
        scene.Random.QueueValues(1f);
        scene.Frames(1); // the fast level: × 1.5
        Assert.Equal(0.3f, material.GetFloat("_FlowSpeedX"), 1e-6f);
        Assert.Equal(0.6f, material.GetFloat("_FlowSpeedY"), 1e-6f);

        // The 9 acts as a marker that a later write would replace. The version is read after
        // setting it, so that this change is not counted.
        material.SetFloat("_FlowSpeedX", 9f);
        var version = material.Version;
        // These 2 s have to fit within the fast level's duration, since applying another level
        // would write the material again.
        scene.Frames(20);
        water.EndGame();
        scene.Frames(5);
        Assert.Equal(version, material.Version);
        Assert.Equal(9f, material.GetFloat("_FlowSpeedX"));

        // Disabling writes the starting values back, even over the marker.
        water.Enabled = false;
        Assert.Equal(0.2f, material.GetFloat("_FlowSpeedX"));
        Assert.Equal(0.4f, material.GetFloat("_FlowSpeedY"));
    }

    /// <summary>
    /// The mass of 2 is the divisor in the expected lift and push, so changing it means changing
    /// those formulas.
    /// </summary>
    private static PhysicsBody Floater(ChannelScene scene, float x, float y, float height, float offset)
    {
        var body = scene.Body("floater", new Vector3(x, y, 0));
        body.Mass = 2f;
        var buoyancy = body.SceneObject.AddComponent<Buoyancy>();
        buoyancy.height = height;
        buoyancy.offset = offset;
        return body;
    }

    /// <summary>The velocity change of each body over one physics step.</summary>
    private static Vector3[] Step(ChannelScene scene, PhysicsBody[] bodies)
    {
        // ToArray takes the velocities now; a lazy Select would read them after the step, and the
        // differences would come out as zero.
        var before = bodies.Select(b => b.Velocity).ToArray();
        scene.Frames(1);
        return [.. bodies.Select((b, i) => b.Velocity - before[i])];
    }
}
