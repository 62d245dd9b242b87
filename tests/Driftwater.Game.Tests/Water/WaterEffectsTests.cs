/*
 * Drops obstacles, bombs, coins and the player's piece into a water volume and checks the
 * splashes, drop sounds and trailing ripple that follow. Water builds the scene with an audio
 * pool, two particle pools and the volume; the tests put bodies inside it and step frames so that
 * the entry is noticed. Splashes are then found as children of the water and ripples as roots of
 * the scene, while AssertSound examines the voices.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Particles;
using Driftwater.Game.Drift;
using Driftwater.Game.Tests.Channel;
using Driftwater.Game.Tests.Support;
using Driftwater.Game.Water;

namespace Driftwater.Game.Tests.Water;

[Collection(ClassWideCollection.Name)]
public class WaterEffectsTests
{
    /// <summary>
    /// Runs before each test, as xUnit creates the class anew for every one, and clears the
    /// class-wide state an earlier scene may have left.
    /// </summary>
    public WaterEffectsTests() => ClassWideTest.ResetAll();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void An_obstacle_splashes_at_the_surface_once_or_at_both_ends_left_first_each_with_its_own_drop_sound(int length)
    {
        using var scene = new ChannelScene(Water("\"Sounds/Drop1\", \"Sounds/Drop2\""));
        var obstacle = scene.Host.Instantiate(scene.Host.Resources.Load<SceneObject>("Prefab/Obstacle")!).GetComponent<DriftObstacle>()!;
        obstacle.SetLength(length);
        // The volume reaches from y = -1 to 1, so 0.6 is inside it; the splashes are still
        // expected at y = 0.
        obstacle.Transform.Position = new Vector3(-3, 0.6f, 2); // above the surface, inside the volume
        scene.Random.QueueValues(0f, 0f, 1f, 1f); // the first splash: Drop1 at pitch 0.6; the second: Drop2 at 1

        scene.Frames(1);

        var splashes = Splashes(scene);
        if (length == 1)
        {
            Assert.Equal([new Vector3(-3, 0, 2)], splashes);
            AssertSound(scene, "Sounds/Drop1", 0.6f);
            Assert.Single(scene.Voices(), v => v.IsPlaying);
        }
        else
        {
            // The second splash lies 2 x length further along +x: at x = 1 for length 2 and at x =
            // 3 for length 3. The order matters, as Splashes lists them in the order they were
            // thrown up.
            Assert.Equal([new Vector3(-3, 0, 2), new Vector3(-3 + 2 * length, 0, 2)], splashes);
            AssertSound(scene, "Sounds/Drop1", 0.6f);
            AssertSound(scene, "Sounds/Drop2", 1f);
        }

        Assert.Null(scene.Get<WaterEffects>("Water").MoveRipple);
    }

    [Fact]
    public void A_bomb_splashes_without_a_ripple_other_tags_do_nothing_and_without_drop_sounds_splashes_are_silent()
    {
        using var scene = new ChannelScene(Water(""));
        // Both bodies spend one frame high above the water, so moving them down afterwards is a
        // real entry into the volume.
        var bomb = scene.Body("Bomb", new Vector3(0, 30, 0), tag: "Boom");
        var coin = scene.Body("Coin", new Vector3(5, 30, 0));
        scene.Frames(1);
        bomb.Transform.Position = new Vector3(1, 0.8f, -1);
        coin.Transform.Position = new Vector3(4, 0, 0);

        scene.Frames(3);

        Assert.Equal([new Vector3(1, 0, -1)], Splashes(scene));
        Assert.DoesNotContain(scene.Voices(), v => v.IsPlaying);
        Assert.Null(scene.Get<WaterEffects>("Water").Player);
        var ripples = Ripples(scene);
        // The pool's ten ripples exist but are idle, so the silence of this check does not come
        // from an empty list.
        Assert.Equal(10, ripples.Count);
        Assert.DoesNotContain(ripples, r => r.IsPlaying);
    }

    [Fact]
    public void The_ripple_follows_the_piece_from_the_tick_after_it_entered_and_stops_when_it_leaves()
    {
        using var scene = new ChannelScene(Water("\"Sounds/Drop1\""));
        var effects = scene.Get<WaterEffects>("Water");
        var piece = scene.Body("Piece", new Vector3(0, 30, 0), tag: "Player");
        scene.Frames(1);
        Assert.Null(effects.MoveRipple);

        piece.Transform.Position = new Vector3(2, 0.3f, 3);
        scene.Frames(1); // the entry is reported in this frame's physics step, the ripple starts in its update
        Assert.Equal([new Vector3(2, 0, 3)], Splashes(scene));
        Assert.Same(piece.SceneObject, effects.Player);
        var ripple = effects.MoveRipple!;
        Assert.True(ripple.IsEmitting);
        Assert.Equal(new Vector3(2, 0.3f, 3), ripple.Transform.Position);

        piece.Transform.Position = new Vector3(-4, 0.5f, 6);
        scene.Frames(1);
        // The splash was laid on the surface at y = 0, but the ripple takes the piece's own
        // height.
        Assert.Equal(new Vector3(-4, 0.5f, 6), ripple.Transform.Position); // the full position, height included
        // The ripple stays a root of the scene, unlike the splashes, and is moved by position
        // alone.
        Assert.Null(ripple.Transform.Parent);

        piece.Transform.Position = new Vector3(0, 30, 0);
        scene.Frames(1);
        Assert.False(ripple.IsEmitting);
        Assert.Null(effects.Player);
        Assert.Null(effects.MoveRipple);
        // The one splash still playing is that of the entry.
        Assert.Single(Splashes(scene)); // leaving throws up nothing
    }

    /// <summary>A water volume at y = 0, 2 high, with splash and ripple pools and the given drop sounds.</summary>
    private static string Water(string clips) => $$"""
        { "name": "Audio", "components": [ { "type": "AudioPool" } ] },
        { "name": "Splashes", "components": [ { "type": "ParticlePool", "fields": { "type": "WaterSplash", "_effectTemplate": { "asset": "Prefab/Splash" } } } ] },
        { "name": "Ripples", "components": [ { "type": "ParticlePool", "fields": { "type": "MoveRipple", "_effectTemplate": { "asset": "Prefab/Ripple" } } } ] },
        { "name": "Water", "components": [
          { "type": "BoxCollider", "fields": { "_size": [20, 2, 20], "_isTrigger": true } },
          { "type": "WaterEffects", "fields": { "_dropWaterClips": [ {{clips}} ] } } ] }
        """;

    /// <summary>The playing splashes in the order they were thrown up (each becomes a child of the water).</summary>
    private static List<Vector3> Splashes(ChannelScene scene) =>
        [.. scene.Find("Water").Transform.Children
            .Select(c => c.SceneObject.GetComponent<ParticleEffect>())
            .OfType<ParticleEffect>()
            .Where(e => e.IsPlaying)
            .Select(e => e.Transform.Position)];

    /// <summary>
    /// The pool object is called "Ripples" and passes the name test too, but it carries no
    /// ParticleEffect; OfType drops the null it yields, which leaves only the pooled effects.
    /// </summary>
    private static List<ParticleEffect> Ripples(ChannelScene scene) =>
        [.. scene.Host.Scenes.Current.Roots
            .Where(r => r.Name.StartsWith("Ripple", StringComparison.Ordinal))
            .Select(r => r.GetComponent<ParticleEffect>())
            .OfType<ParticleEffect>()];

    /// <summary>
    /// Requires exactly one playing voice with this clip, so a drop sound played twice fails as
    /// well as a missing one. The volume of 0.2 and the single, unlooped play are the same for each
    /// drop sound; only the pitch differs.
    /// </summary>
    private static void AssertSound(ChannelScene scene, string clip, float pitch)
    {
        var voice = Assert.Single(scene.Voices(), v => v.IsPlaying && v.Clip?.Name == clip);
        Assert.Equal(pitch, voice.Pitch, 1e-6f);
        Assert.Equal(0.2f, voice.Volume, 1e-6f);
        Assert.False(voice.Loop);
    }
}
