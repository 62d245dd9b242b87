/*
 * Drives the shipped game scene frame by frame and reads the feedback back from its labels,
 * particles and audio sources. Each test opens its own scene and presses the start control, then
 * takes coins, ends the life or moves a bomb, and runs enough frames for the effect to appear or
 * fade. Score and best score live in the static RunTimeData.instance, so the class sits in a test
 * collection, whose classes xUnit does not run in parallel. A test that needs a certain best score
 * sets it before the start control is pressed.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Particles;
using Driftwater.Engine.Physics;
using Driftwater.Engine.Rendering;
using Driftwater.Engine.UI;
using Driftwater.Game.Tests.Support;
using Driftwater.Game.UI;

namespace Driftwater.Game.Tests.UI;

/// <summary>The run's feedback in the shipped game scene: the points over a coin, the new best, a death, a near miss.</summary>
[Collection(ClassWideCollection.Name)]
public sealed class RunFeedbackTests
{
    private static Character Piece(ShippedGameScene scene) => scene.Host.Scenes.Current.FindComponent<Character>()!;

    /// <summary>Puts a coin just ahead of the piece and lets the piece take it; returns where the coin was.</summary>
    private static Vector3 TakeCoin(ShippedGameScene scene)
    {
        var piece = Piece(scene);
        var at = piece.Transform.Position + new Vector3(0, 0, 0.3f);
        var coin = scene.Host.Instantiate(scene.Host.Resources.Load<SceneObject>("Prefab/Coin")!, at, Quaternion.Identity);
        // Kinematic, so physics does not carry the coin off and the returned spot stays the one
        // where it was taken.
        coin.GetComponent<PhysicsBody>()!.IsKinematic = true;
        // The wait ends on a rise over the score read here, so the helper also works for the
        // second and later coins of a run.
        var before = RunTimeData.instance.nowScore;
        scene.Test.RunUntil(() => RunTimeData.instance.nowScore > before, maxFrames: 30);
        return at;
    }

    /// <summary>
    /// Looks only at direct children of the feedback object; a child without a label gives null,
    /// which OfType drops, and a label that is switched off does not count as shown.
    /// </summary>
    private static List<Label> ShownPopups(ShippedGameScene scene) =>
        [.. scene.Object("Feedback").Transform.Children.Select(c => c.SceneObject.GetComponent<Label>()).OfType<Label>().Where(l => l.Enabled)];

    [Fact]
    public void A_coin_taken_shows_its_points_over_the_spot_where_it_was_rising_and_fading_away()
    {
        using var scene = new ShippedGameScene();
        scene.Press("Start control");
        var at = TakeCoin(scene);

        var popup = Assert.Single(ShownPopups(scene));
        Assert.Equal("+2", popup.Text);
        var canvas = scene.Host.Scenes.Current.FindComponent<Canvas>()!;
        var camera = scene.Host.Scenes.Current.FindComponent<Camera>()!;
        // The coin's place goes from world to screen to canvas units, so that it can be compared
        // with the centre of the label's rectangle.
        var screen = camera.WorldToScreen(at);
        var coinOnCanvas = canvas.ToCanvas(new Vector2(screen.X, screen.Y));
        var start = canvas.CanvasRectOf(popup.SceneObject).Center;
        Assert.InRange(start.X, coinOnCanvas.X - 5, coinOnCanvas.X + 5);
        // The range reaches further up than down, 60 against 5, because the label may sit above
        // the coin and already be rising.
        Assert.InRange(start.Y, coinOnCanvas.Y - 5, coinOnCanvas.Y + 60);

        // The score label swells for a moment.
        var score = scene.Object("Score pill/Score").GetComponent<Label>()!;
        scene.Test.Frames(8);
        Assert.True(score.FontSize > 72f, $"the score did not pulse: {score.FontSize}");

        scene.Test.Frames(30);
        var later = canvas.CanvasRectOf(popup.SceneObject).Center;
        Assert.True(later.Y > start.Y + 50, $"the label did not rise: {start.Y} then {later.Y}");
        Assert.True(popup.Color.A < 1f);

        // By now 78 frames have passed since the coin was taken: the label must be gone and the
        // score back at exactly its resting size of 72.
        scene.Test.Frames(40);
        Assert.Empty(ShownPopups(scene));
        Assert.Equal(72f, score.FontSize);
    }

    [Theory]
    [InlineData(4UL, 3, true)]    // 6 beats 4
    [InlineData(6UL, 3, false)]   // 6 only equals 6
    [InlineData(0UL, 0, false)]   // 0 on a fresh best of 0
    public void The_end_panel_announces_a_new_best_only_when_the_run_beat_the_best_it_began_with(ulong best, int coins, bool announced)
    {
        using var scene = new ShippedGameScene();
        // Set before the start, since the run is judged against the best it began with. A coin is
        // worth 2 points, so three coins make 6: more than 4, but only level with 6.
        RunTimeData.instance.highScore = best;
        scene.Press("Start control");
        for (var i = 0; i < coins; i++)
        {
            TakeCoin(scene);
        }

        scene.Controller.FinishGame();
        scene.Test.Frames(70);
        Assert.True(scene.Shown("End panel"));
        Assert.Equal(announced, scene.Shown("New best"));
        // The sound is looked for among the voices still playing after the 70 frames, together
        // with the panel.
        Assert.Equal(announced, Voices(scene).Contains("Sounds/NewBest"));
    }

    [Fact]
    public void A_new_best_is_announced_once_per_run_and_again_in_the_next_run()
    {
        using var scene = new ShippedGameScene();
        RunTimeData.instance.highScore = 2;
        scene.Press("Start control");
        TakeCoin(scene);
        TakeCoin(scene);
        scene.Controller.FinishGame();
        scene.Test.Frames(70);
        Assert.True(scene.Shown("New best"));

        // A revive in the same run, more coins, a second death: no second announcement.
        UIManager.instace!.OpenPanel(UIManager.UIPanel.Game);
        // The score stands at 4 when the piece is revived, and one more coin makes it 6. That
        // still beats the starting best of 2, so only the announcement already made keeps the
        // panel quiet.
        scene.Controller.ReviveGame();
        scene.Test.Frames(2);
        TakeCoin(scene);
        scene.Controller.FinishGame();
        scene.Test.Frames(70);
        Assert.True(scene.Shown("End panel"));
        Assert.False(scene.Shown("New best"));

        // The next run beats the best the last one left (6).
        UIManager.instace!.OpenPanel(UIManager.UIPanel.Game);
        scene.Controller.ReplayGame();
        scene.Test.Frames(2);
        // Four coins make 8 and beat 6; three would only equal it.
        for (var i = 0; i < 4; i++)
        {
            TakeCoin(scene);
        }

        scene.Controller.FinishGame();
        scene.Test.Frames(70);
        Assert.True(scene.Shown("New best"));
    }

    [Theory]
    [InlineData(false)]  // a bomb: the controller ends the life
    [InlineData(true)]   // a whirlpool's eye: the piece ends its life itself, and is parked before the controller hears of it
    public void A_death_rings_and_bursts_where_the_piece_was_shakes_the_view_and_flashes(bool inAnEye)
    {
        using var scene = new ShippedGameScene();
        scene.Press("Start control");
        scene.Test.Frames(150); // the whirlpools rise
        var at = inAnEye ? scene.Object("Whirlpool 3/Vortex/Eye").Transform.Position : new Vector3(3.5f, 0.15f, -1.5f);
        Piece(scene).Transform.Position = at;
        if (inAnEye)
        {
            // The spot stays the eye's position: the piece has been parked elsewhere by the time
            // the run ends, so reading its position here would give the wrong place.
            scene.Test.RunUntil(() => !scene.Controller.IsStart, maxFrames: 30);
        }
        else
        {
            scene.Test.Frame();
            // Read again after the frame, because the piece may have moved in it, and just before
            // the life is ended there.
            at = Piece(scene).Transform.Position;
            scene.Controller.FinishGame();
        }

        scene.Test.Frame();

        // The ring's particles spread around the spot where the piece was.
        var ring = scene.Object("Death ring").GetComponent<ParticleEffect>()!;
        Assert.True(ring.ParticleCount > 20);
        var centre = Vector3.Zero;
        foreach (var particle in ring.Particles)
        {
            // Sums each position divided by the count, which gives the mean; the check above has
            // ruled out a count of zero.
            centre += particle.Position / ring.ParticleCount;
        }

        // Height is left out: only X and Z are compared.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(centre.X, centre.Z)) < 0.5f, $"the ring spreads around {centre}, the piece was at {at}");
        Assert.Contains(scene.Host.Scenes.Current.Roots, r => r.Name == "Explosion" && r.GetComponent<ParticleEffect>()!.IsPlaying
            && Vector3.Distance(r.Transform.Position, at) < 0.5f);
        Assert.True(scene.Object("Camera").GetComponent<CameraShake>()!.IsShaking);
        Assert.True(scene.Object("Feedback/Flash").GetComponent<ScreenFlash>()!.IsFlashing);
    }

    [Theory]
    [InlineData(1.2f, 1)]   // the bomb's side 0.75 from the piece's centre, 13 cm from its sensing sphere
    [InlineData(2.5f, 0)]   // well clear
    public void A_bomb_that_passes_by_a_hair_is_a_near_miss_and_one_that_passes_clear_is_none(float sideways, int expected)
    {
        using var scene = new ShippedGameScene();
        var feedback = scene.Host.Scenes.Current.FindComponent<RunFeedback>()!;
        var (misses, heard) = (0, false);
        // The voices are read inside the handler, at the moment of the near miss, as the sound
        // could be over when the loop ends. The sound must therefore already be playing when the
        // event is raised.
        feedback.OnNearMiss += () => (misses, heard) = (misses + 1, Voices(scene).Contains("Sounds/NearMiss"));
        scene.Press("Start control");
        var piece = Piece(scene);
        // Made far below the piece, so that it touches nothing before the loop places it.
        var bomb = scene.Host.Instantiate(scene.Host.Resources.Load<SceneObject>("Prefab/Bomb")!, new Vector3(0, -50, 0), Quaternion.Identity);
        bomb.GetComponent<PhysicsBody>()!.IsKinematic = true;

        for (var z = 3f; z > -3f; z -= 0.1f)
        {
            // Placed relative to the piece's current position in each frame, so the sideways gap
            // holds even if the piece drifts while the bomb goes from 3 ahead to about 3 behind.
            bomb.Transform.Position = piece.Transform.Position + new Vector3(sideways, 0.2f, z);
            scene.Test.Frame();
        }

        // A run still going shows that the bomb missed; the exact count below also catches one
        // pass being reported twice.
        Assert.True(scene.Controller.IsStart);
        Assert.Equal(expected, misses);
        Assert.Equal(expected > 0, heard);
    }

    /// <summary>
    /// Names the clips playing at this moment on the audio object; sources that are stopped or have
    /// no clip are left out.
    /// </summary>
    private static List<string> Voices(ShippedGameScene scene)
    {
        var voices = new List<Engine.Audio.AudioSource>();
        scene.Object("Audio").GetComponents(voices);
        return [.. voices.Where(v => v.IsPlaying && v.Clip is not null).Select(v => v.Clip!.Name)];
    }
}
