/*
 * Tests the player's piece in a physics scene: steering, forward push, death areas, boosts, and
 * contacts with drift objects. Each test builds a GameScene, calls StartGame to put the piece in
 * play, and then advances whole frames of 1/64 s, so that times and forces can be checked as exact
 * frame counts and velocities. StillPiece switches off the piece's own push where only outside
 * effects should move it. The order matters: StartGame returns the piece to its start position, so
 * a test places it elsewhere only afterwards.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;
using Driftwater.Game.Drift;
using Driftwater.Game.Tests.Support;

namespace Driftwater.Game.Tests.Game;

[Collection(ClassWideCollection.Name)]
public sealed class CharacterTests : ClassWideTest
{
    private const float Step = GameScene.Step;

    /// <summary>
    /// Heading in degrees from the forward axis: 0 faces +z, 90 faces +x, and the result lies
    /// between -180 and 180.
    /// </summary>
    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI;

    /// <summary>A piece in play that does not push itself, so only what the test does moves it.</summary>
    private static GameScene StillPiece()
    {
        var scene = new GameScene(withController: false);
        scene.Piece.forwordPower = 0f;
        scene.Piece.StartGame();
        return scene;
    }

    [Theory]
    [InlineData(40f, 0f, 90f)]      // a drag to the right: world +x
    [InlineData(0f, 25f, 0f)]       // upward: world +z
    [InlineData(-3f, -3f, -135f)]   // only the direction counts
    public void A_drag_turns_the_piece_toward_its_heading_at_most_angleSpeed_degrees_per_second(float x, float y, float expectedYaw)
    {
        using var scene = new GameScene(withController: false);
        scene.Piece.angleSpeed = 90f;
        scene.Piece.StartGame();
        // Drag x becomes world x and drag y becomes world z. The 99 in z is there to show that
        // this part is ignored.
        scene.Piece.SetRotateDirection(new Vector3(x, y, 99f));

        var previous = Yaw(scene.Piece.Transform);
        // 128 frames are two seconds, enough for 180 degrees at 90 per second, so even the turn to
        // -135 is finished.
        for (var i = 0; i < 128; i++)
        {
            scene.Frames(1);
            var yaw = Yaw(scene.Piece.Transform);
            // One step allows 90 / 64, about 1.41 degrees; the small extra covers rounding.
            Assert.True(MathF.Abs(yaw - previous) <= 90f * Step + 1e-3f, $"turned {yaw - previous} degrees in one step");
            previous = yaw;
        }

        Assert.Equal(expectedYaw, previous, 2);
        Assert.True(scene.Body.FreezeRotation);
    }

    [Fact]
    public void The_piece_pushes_along_its_facing_with_forwordPower()
    {
        using var scene = new GameScene(withController: false);
        scene.Piece.forwordPower = 8f;
        scene.Piece.StartGame();
        scene.Frames(64);

        // Force 8 on a body of mass 1 for one second.
        Assert.Equal(new Vector3(0, 0, 8), scene.Body.Velocity, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void The_death_area_kills_in_the_frame_update_after_the_entry()
    {
        using var scene = StillPiece();
        var deaths = 0;
        scene.Piece.OnDeadEvent += () => deaths++;
        // The area reaches 1 unit from its centre, which is 3 units from the piece, so the first
        // two frames cause no death.
        var inside = GameScene.StartPosition + new Vector3(0, 0, 3);
        scene.Area(Character.DeathAreaTag, inside, new Vector3(2, 2, 2));
        scene.Frames(2);
        Assert.Equal(0, deaths);

        scene.Piece.Transform.Position = inside;
        scene.Frames(1);

        Assert.Equal(1, deaths);
        Assert.Equal(Character.DeadPosition, scene.Piece.Transform.Position);
        Assert.True(scene.Body.IsKinematic);
        Assert.Equal(1, scene.Playing(scene.DeathClip));
        var burst = Assert.Single(scene.Fog.Copies, e => e.IsPlaying);
        // The burst stays where the piece died, although the piece itself has already been moved
        // to DeadPosition.
        Assert.Equal(inside, burst.Transform.Position);
        Assert.Equal(1f, burst.ShapeScale.X);
        // The death must count once only, even as further frames run.
        scene.Frames(10);
        Assert.Equal(1, deaths);
    }

    /// <summary>
    /// Columns: area tag, area position relative to the piece, area yaw, and the expected direction
    /// of the throw. For the offset (-3, 5, 0) the way out is (3, -5, 0); dropping the height and
    /// normalising gives +x. The 45 degree yaw in the last row shows that a death area's own facing
    /// plays no part.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3> Bounces => new()
    {
        { Character.RecycleAreaTag, Vector3.Zero, 90f, Vector3.UnitX },          // along the area's forward axis
        { Character.RecycleAreaTag, Vector3.Zero, 180f, -Vector3.UnitZ },
        { Character.DeathAreaTag, new Vector3(-3, 5, 0), 0f, Vector3.UnitX },     // away from the area, level
        { Character.DeathAreaTag, new Vector3(2, -1, 2), 45f, Vector3.Normalize(new Vector3(-1, 0, -1)) },
    };

    [Theory]
    [MemberData(nameof(Bounces))]
    public void During_a_boost_an_area_throws_the_piece_back_and_kills_it_only_after_the_boost(string tag, Vector3 areaOffset, float areaYaw, Vector3 away)
    {
        using var scene = StillPiece();
        var deaths = 0;
        scene.Piece.OnDeadEvent += () => deaths++;
        // At 40 units wide the area still holds the piece after the throw, so the entry remains in
        // force when the boost ends.
        scene.Area(tag, GameScene.StartPosition + areaOffset, new Vector3(40, 40, 40), areaYaw);
        // The push is 0 here, so the boost's scale of 3 adds no speed and the velocity below is
        // the throw alone.
        scene.Piece.StartBigSkill(3f, 1f);

        scene.Frames(2);
        // A force of 100 for one step on a body of mass 1.
        Assert.Equal(away * (100f * Step), scene.Body.Velocity, new Vector3Comparer(1e-4f));
        Assert.Equal(1, scene.Playing(scene.BoundClip));

        // 2 + 62 = 64 frames, which is one second.
        scene.Frames(62);
        Assert.True(scene.Piece.isSkiling); // exactly 1 s has passed: not more than the boost's length
        scene.Frames(1);
        Assert.False(scene.Piece.isSkiling);
        Assert.Equal(0, deaths);
        // The boost ended in the previous frame without a death; the piece is still inside the
        // area, so it dies in this one.
        scene.Frames(1);
        Assert.Equal(1, deaths);
    }

    [Fact]
    public void Leaving_the_area_before_the_boost_ends_clears_the_flag()
    {
        using var scene = StillPiece();
        var deaths = 0;
        scene.Piece.OnDeadEvent += () => deaths++;
        scene.Area(Character.DeathAreaTag, GameScene.StartPosition, new Vector3(2, 2, 2));
        // The boost starts before the first physics step, so touching the area does not kill at
        // once.
        scene.Piece.StartBigSkill(1f, 0.5f);
        scene.Frames(2);

        // Moved out while the boost still runs. The second that follows covers the boost's end at
        // 0.5 s and the frames in which a remembered entry would kill.
        scene.Piece.Transform.Position = new Vector3(0, 0.5f, 20);
        scene.Seconds(1f);

        Assert.False(scene.Piece.isSkiling);
        Assert.Equal(0, deaths);
    }

    [Fact]
    public void A_boost_ends_in_the_first_frame_past_its_length_and_a_new_one_restarts_it_at_the_base_force_times_its_scale()
    {
        using var scene = new GameScene(withController: false);
        scene.Piece.forwordPower = 2f;
        scene.Piece.StartGame();
        // Runs one frame itself, so each call has to be included in the frame counts around it.
        float Gain() // the push of one step, as a force on mass 1
        {
            var before = scene.Body.Velocity.Z;
            scene.Frames(1);
            return (scene.Body.Velocity.Z - before) / Step;
        }

        scene.Frames(1);
        scene.Piece.StartBigSkill(5f, 10f);
        // Base force 2 times scale 5.
        Assert.Equal(10f, Gain(), 3);
        // One frame less, because Gain() has used the first of the 8 × 64.
        scene.Frames(8 * 64 - 1);

        // A speed item at second 8: a fresh 10 seconds, the scale on the base force.
        scene.Piece.StartBigSkill(5f, 10f);
        // 639 frames plus the one in Gain() make 640, exactly ten seconds after the restart, and
        // the boost is still on. The force is 10 again and not 50, so the second scale was not
        // applied on top of the first.
        scene.Frames(640 - 1);
        Assert.Equal(10f, Gain(), 3);
        Assert.True(scene.Piece.isSkiling);
        scene.Frames(1);
        Assert.False(scene.Piece.isSkiling);
        Assert.Equal(2f, Gain(), 3);

        // A length of zero, below zero or NaN starts no boost and leaves the force at its base
        // value.
        scene.Piece.StartBigSkill(5f, 0f);
        scene.Piece.StartBigSkill(5f, -1f);
        scene.Piece.StartBigSkill(5f, float.NaN);
        Assert.False(scene.Piece.isSkiling);
        Assert.Equal(2f, Gain(), 3);
    }

    [Fact]
    public void Overlaps_with_two_obstacles_in_one_step_are_resolved_one_after_the_other()
    {
        using var scene = StillPiece();
        // Collision between the two layers is off, so the physics engine does not separate the
        // bodies and the movement comes from the piece's own overlap handling.
        scene.Host.Physics.Layers.SetCollision(GameScene.CustomCollisionLayer, GameScene.PieceLayer, false);
        var start = GameScene.StartPosition;
        // The first push out of either one deepens the overlap with the other.
        var right = scene.Drift(DriftObject.Type.OBSTACLE, start + new Vector3(0.7f, 0, 0), actions: 0, name: "right", trigger: false, layer: GameScene.CustomCollisionLayer);
        var left = scene.Drift(DriftObject.Type.OBSTACLE, start + new Vector3(-0.9f, 0, 0), actions: 0, name: "left", trigger: false, layer: GameScene.CustomCollisionLayer);
        var reported = new List<DriftObject>();
        scene.Piece.OnTriggerDrift += reported.Add;

        scene.Frames(1);

        Assert.Equal(2, reported.Count);
        // Sorted by name, because the order in which the overlaps are found is not fixed; the
        // expected position below allows for both orders.
        Assert.Equal([left, right], reported.OrderBy(d => d.SceneObject.Name));
        // Right first: out by 0.3 to -0.3, then the left overlaps by 0.4: +0.1. Left first: +0.1, then -0.4.
        var expected = reported[0] == right ? 0.1f : -0.3f;
        Assert.Equal(start.X + expected, scene.Piece.Transform.Position.X, 3);
        Assert.Equal(start.Z, scene.Piece.Transform.Position.Z, 3);
    }

    [Fact]
    public void At_most_four_colliders_of_the_layer_are_handled_in_one_step_and_others_raise_nothing()
    {
        using var scene = StillPiece();
        scene.Host.Physics.Layers.SetCollision(GameScene.CustomCollisionLayer, GameScene.PieceLayer, false);
        var start = GameScene.StartPosition;
        // Six obstacles, one on each side and each overlapping the piece by 0.3, are two more than
        // one step handles.
        Vector3[] sides = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitY];
        foreach (var side in sides)
        {
            scene.Drift(DriftObject.Type.OBSTACLE, start + side * 0.7f, actions: 0, name: $"obstacle {side}", trigger: false, layer: GameScene.CustomCollisionLayer);
        }

        // Not a drift object: pushed out of all the same. Not on the layer: ignored.
        var wall = scene.Host.CreateObject("wall");
        wall.Layer = GameScene.CustomCollisionLayer;
        wall.Transform.Position = new Vector3(10, 0.5f, -4);
        wall.AddComponent<BoxCollider>();
        scene.Host.Physics.Layers.SetCollision(10, GameScene.PieceLayer, false);
        scene.Drift(DriftObject.Type.OBSTACLE, new Vector3(-10, 0.5f, -4), actions: 0, name: "other layer", trigger: false, layer: 10);
        var reported = new List<DriftObject>();
        scene.Piece.OnTriggerDrift += reported.Add;

        scene.Frames(1);
        // Distinct and total are both 4, so four different obstacles were reported and none twice.
        Assert.Equal(4, reported.Distinct().Count());
        Assert.Equal(4, reported.Count);

        // 0.6 from the wall's centre is an overlap of 0.4, so the piece is pushed back to 9.0. The
        // report count stays at 4, as the wall has no drift object.
        scene.Piece.Transform.Position = new Vector3(9.4f, 0.5f, -4);
        scene.Frames(1);
        Assert.Equal(4, reported.Count);
        Assert.Equal(9.0f, scene.Piece.Transform.Position.X, 3);
        // The same overlap with an obstacle on layer 10, which leaves the piece where it was put.
        scene.Piece.Transform.Position = new Vector3(-9.4f, 0.5f, -4);
        scene.Frames(1);
        Assert.Equal(-9.4f, scene.Piece.Transform.Position.X, 3);
    }

    [Fact]
    public void A_trigger_contact_reports_the_drift_object_on_the_collider_or_its_ancestors_only_in_play()
    {
        using var scene = new GameScene(withController: false);
        var reported = new List<DriftObject>();
        scene.Piece.OnTriggerDrift += reported.Add;
        var coin = scene.Drift(DriftObject.Type.COIN, GameScene.StartPosition + new Vector3(0, 0, 3), actions: 0);
        var child = scene.Host.CreateObject("glint", coin.SceneObject);
        // The child sits 3 units beyond the coin, so its collider can be touched apart from the
        // coin's own.
        child.Transform.LocalPosition = new Vector3(0, 0, 3);
        child.AddComponent<SphereCollider>().IsTrigger = true;

        scene.Piece.Transform.Position = coin.Transform.Position;
        scene.Frames(2);
        Assert.Empty(reported); // out of play

        scene.Piece.StartGame();
        // Set after StartGame, which would otherwise move the piece back to the start. The child
        // has no drift object of its own, so the coin must be found on its parent.
        scene.Piece.Transform.Position = child.Transform.Position;
        scene.Frames(2);
        Assert.Equal([coin], reported);
    }

    [Fact]
    public void Starting_after_a_death_restores_the_place_the_upright_facing_and_physics_and_turns_to_the_last_heading()
    {
        using var scene = new GameScene(withController: false);
        scene.Piece.angleSpeed = 360f;
        scene.Piece.StartGame();
        scene.Frames(30);
        scene.Piece.EndGame();
        // The second call must change nothing: the death sound is counted once below.
        scene.Piece.EndGame();
        scene.Frames(5);
        Assert.Equal(Character.DeadPosition, scene.Piece.Transform.Position);
        Assert.Equal(1, scene.Playing(scene.DeathClip));
        // A heading given out of play is remembered but not acted on until the next StartGame.
        scene.Piece.SetRotateDirection(new Vector3(-1, 0, 0));
        scene.Frames(5);
        Assert.Equal(0f, Yaw(scene.Piece.Transform), 3); // out of play: no turn

        scene.Piece.StartGame();
        Assert.Equal(GameScene.StartPosition, scene.Piece.Transform.Position);
        Assert.Equal(Quaternion.Identity, scene.Piece.Transform.Rotation);
        Assert.False(scene.Body.IsKinematic);
        // Half a second at 360 degrees per second allows 180 degrees, more than the 90 needed.
        scene.Seconds(0.5f);

        Assert.Equal(-90f, Yaw(scene.Piece.Transform), 2);
        // The push follows the new facing, toward -x.
        Assert.True(scene.Body.Velocity.X < 0);
    }

    /// <summary>
    /// Treats vectors as equal when their distance is at most the tolerance, so rounding in the
    /// simulation does not fail a check.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code; a constant is a
        /// simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
