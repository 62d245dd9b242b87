/*
 * Plays the full game scene and checks that its two dangers announce themselves by a visible band
 * and the same warning sound. Each test presses the start control and then either runs until some
 * jet prepares to blow, or holds the piece and a log in place near or far from the weir. The state
 * the game reports, the band's active flag and the clips playing on the Audio object are then
 * compared.
 */
using System.Numerics;
using Driftwater.Engine.Audio;
using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;
using Driftwater.Game.Tests.Support;
using Driftwater.Game.Water;

namespace Driftwater.Game.Tests.Water;

/// <summary>The warnings of the shipped game scene: a jet about to blow, a log shoving the piece toward the weir.</summary>
[Collection(ClassWideCollection.Name)]
public sealed class WarningTests
{
    private static bool Heard(ShippedGameScene scene, string clip)
    {
        var voices = new List<AudioSource>();
        scene.Object("Audio").GetComponents(voices);
        return voices.Any(v => v.IsPlaying && v.Clip?.Name == clip);
    }

    [Fact]
    public void A_jet_about_to_blow_blinks_a_band_across_the_channel_with_its_pips_and_hides_it_when_the_steam_comes()
    {
        using var scene = new ShippedGameScene();
        scene.Press("Start control");
        var jets = new[] { "Left jet 1", "Left jet 2", "Left jet 3", "Right jet 1", "Right jet 2", "Right jet 3" }
            .Select(name => scene.Object(name).GetComponent<Heatsink>()!).ToList();
        // Which jet comes first is left open, so all six are watched, for at most 1800 frames; if
        // none prepares by then, First below throws.
        scene.Test.RunUntil(() => jets.Any(j => j.IsPreparing), maxFrames: 60 * 30);
        var jet = jets.First(j => j.IsPreparing);
        var band = jet.SceneObject.Transform.Children.Select(c => c.SceneObject).Single(c => c.Name == "Warning");
        scene.Test.Frame();
        Assert.True(Heard(scene, "Sounds/JetWarn"));

        var shownFrames = 0;
        var hiddenFrames = 0;
        // Each pass notes the band before it advances, so every preparing frame is counted once. A
        // band that stayed on or off would leave one of the two counts at 0.
        while (jet.IsPreparing)
        {
            (shownFrames, hiddenFrames) = band.ActiveSelf ? (shownFrames + 1, hiddenFrames) : (shownFrames, hiddenFrames + 1);
            scene.Test.Frame();
        }

        Assert.True(shownFrames >= 20 && hiddenFrames >= 20, $"shown {shownFrames}, hidden {hiddenFrames} frames: it should blink over the second the jet opens");
        Assert.True(jet.IsSpraying);
        scene.Test.Frame();
        Assert.False(band.ActiveSelf);
    }

    [Theory]
    [InlineData(-2.6f, true)]    // a log shoves the piece toward the sill
    [InlineData(2f, false)]      // a log on the piece far above the weir: nothing to fear from the weir
    public void The_weir_warns_while_a_log_shoves_the_piece_toward_it(float pieceZ, bool warned)
    {
        using var scene = new ShippedGameScene();
        scene.Press("Start control");
        var piece = scene.Host.Scenes.Current.FindComponent<Character>()!;
        var danger = scene.Host.Scenes.Current.FindComponent<WeirDanger>()!;
        var log = scene.Host.Instantiate(scene.Host.Resources.Load<SceneObject>("Prefab/Obstacle")!, new Vector3(0, -50, 0), Quaternion.Identity);
        // Physics does not push a kinematic body, so the log stays where the loop puts it.
        log.GetComponent<PhysicsBody>()!.IsKinematic = true;

        var seen = false;
        for (var i = 0; i < 10; i++)
        {
            // Both are put back before every frame, so neither the current nor the shove can carry
            // the piece out of the tested spot.
            piece.Transform.Position = new Vector3(0.5f, 0.15f, pieceZ);
            log.Transform.Position = new Vector3(-0.5f, 0.3f, pieceZ + 0.9f);
            scene.Test.Frame();
            // One frame with warning and band together is enough, so the result does not hang on
            // the state in the last frame.
            seen |= danger.IsWarning && scene.Object("Weir/Danger band").ActiveSelf;
        }

        Assert.Equal(warned, seen);
        Assert.Equal(warned, Heard(scene, "Sounds/JetWarn"));
    }
}
