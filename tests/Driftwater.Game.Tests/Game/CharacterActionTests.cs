/*
 * Checks how a boost looks and sounds over time: the marker's scale and position, the glow colour
 * and the music pitch. Timeline starts the look and takes a Sample after each frame, and the tests
 * then examine stretches of that list instead of single moments. Most tests drive scene.Look
 * directly; the last one goes through the piece, to show that starting a boost and ending the game
 * reach the look. Each test makes its own GameScene and disposes it at the end.
 */
using System.Numerics;
using Driftwater.Engine.Rendering;
using Driftwater.Game.Tests.Support;

namespace Driftwater.Game.Tests.Game;

[Collection(ClassWideCollection.Name)]
public sealed class CharacterActionTests : ClassWideTest
{
    private const float Step = GameScene.Step;
    /// <summary>
    /// At full size the marker is three times as large and has moved down by 0.5 and forward by
    /// 0.2.
    /// </summary>
    private static readonly Vector3 GrownScale = GameScene.MarkerScale * 3f;
    private static readonly Vector3 GrownPosition = GameScene.MarkerPosition + new Vector3(0, -0.5f, 0.2f);

    /// <summary>
    /// Boosted and Normal are separate flags because a colour between the two would set neither,
    /// which the flashing check relies on.
    /// </summary>
    private readonly record struct Sample(float Time, bool Boosted, bool Normal, Vector3 Scale, Vector3 Position, float Pitch);

    /// <summary>Starts the look in a fresh scene and samples it after each frame for <paramref name="seconds"/>.</summary>
    private static List<Sample> Timeline(GameScene scene, float during, float seconds)
    {
        scene.Frames(1);
        scene.Look.StartSkill(during);
        // The first sample is taken before any frame has run, so samples[0] shows what StartSkill
        // does at once and samples[i] the state i steps later.
        var samples = new List<Sample> { Take(scene, 0f) };
        for (var i = 1; i <= (int)(seconds / Step); i++)
        {
            scene.Frames(1);
            samples.Add(Take(scene, i * Step));
        }

        return samples;
    }

    /// <summary>
    /// Colours are compared exactly, so a glow that was only close to either one would count as
    /// neither.
    /// </summary>
    private static Sample Take(GameScene scene, float time) =>
        new(time, scene.Glow == GameScene.BoostGlow, scene.Glow == GameScene.OrgGlow, scene.Marker.LocalScale, scene.Marker.LocalPosition, scene.Music.Pitch);

    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

    [Fact]
    public void A_ten_second_boost_grows_holds_and_shrinks_the_marker_and_flashes_the_glow_in_its_last_three_seconds()
    {
        using var scene = new GameScene(withController: false);
        var samples = Timeline(scene, 10f, 10.5f);
        // Rounding picks the nearest sample, since t / Step may land just beside a whole number.
        Sample At(float t) => samples[(int)MathF.Round(t / Step)];

        // Marker: grows over the first second, holds, is back by the end.
        Assert.True(At(0.5f).Scale.X > GameScene.MarkerScale.X && At(0.5f).Scale.X < GrownScale.X);
        // The bounds stay 0.05 s inside the hold, which runs from second 1 to second 9, so a step
        // more or less at either end does not matter.
        Assert.All(samples.Where(s => s.Time is >= 1.05f and <= 8.95f), s => Assert.True(Near(GrownScale, s.Scale) && Near(GrownPosition, s.Position), $"at {s.Time}"));
        Assert.True(At(9.5f).Scale.X < GrownScale.X && At(9.5f).Scale.X > GameScene.MarkerScale.X);
        Assert.All(samples.Where(s => s.Time >= 10.05f), s => Assert.True(Near(GameScene.MarkerScale, s.Scale) && Near(GameScene.MarkerPosition, s.Position), $"at {s.Time}"));

        // Glow: the boost colour for seven seconds, then alternating holds of a little over half a second.
        var firstNormal = samples.First(s => s.Normal).Time;
        // The flashing takes up the last three seconds: 10 - 3 = 7, give or take one step.
        Assert.InRange(firstNormal, 7f - Step, 7f + Step);
        Assert.All(samples.Where(s => s.Time < firstNormal), s => Assert.True(s.Boosted));
        // The last step is left out because the normal glow returns for good there and would
        // distort the final hold.
        var flashing = samples.Where(s => s.Time >= firstNormal && s.Time < 10f - Step).ToList();
        var holds = new List<float>();
        // Counts the samples in a row that have the same colour. A hold is recorded only when the
        // colour switches, so the unfinished run at the end is not measured.
        var run = 1;
        for (var i = 1; i < flashing.Count; i++)
        {
            Assert.True(flashing[i].Boosted || flashing[i].Normal);
            if (flashing[i].Normal == flashing[i - 1].Normal)
            {
                run++;
                continue;
            }

            holds.Add(run * Step);
            run = 1;
        }

        // Three seconds of holds between 0.5 and 0.6 s leave room for at least four complete ones.
        Assert.True(holds.Count >= 4, $"{holds.Count} switches");
        Assert.All(holds, h => Assert.InRange(h, 0.5f, 0.6f));

        // Music at the boost pitch throughout, both back at the end.
        Assert.All(samples.Where(s => s.Time < 9.95f), s => Assert.Equal(GameScene.BoostPitch, s.Pitch));
        Assert.All(samples.Where(s => s.Time >= 10.05f), s => Assert.True(s.Normal && s.Pitch == 1f, $"at {s.Time}"));
    }

    [Fact]
    public void Stopped_early_the_marker_glow_and_pitch_snap_back_at_once_and_stay()
    {
        using var scene = new GameScene(withController: false);
        // At 8.5 s the glow is already flashing but the marker has not begun to shrink, so all
        // three values have something to snap back from.
        Timeline(scene, 10f, 8.5f);
        Assert.True(Near(GrownScale, scene.Marker.LocalScale) && scene.Music.Pitch == GameScene.BoostPitch);

        scene.Look.StopSkillImmediately();
        var stopped = Take(scene, 0f);
        // Three more seconds go past the boost's planned end at 10 s, so any part of it still
        // running would show in the second sample.
        scene.Seconds(3f);

        foreach (var s in new[] { stopped, Take(scene, 3f) })
        {
            Assert.True(s.Normal);
            Assert.Equal((GameScene.MarkerScale, GameScene.MarkerPosition, 1f), (s.Scale, s.Position, s.Pitch));
        }
    }

    [Fact]
    public void A_restart_grows_again_from_wherever_the_marker_is()
    {
        using var scene = new GameScene(withController: false);
        Timeline(scene, 10f, 0.5f);
        var halfGrown = scene.Marker.LocalScale;

        scene.Look.StartSkill(10f);
        scene.Frames(1);

        // One frame adds only a little to the current scale. Starting over from the normal size
        // would fall below halfGrown, and jumping to full size would exceed the 0.1 margin.
        Assert.True(scene.Marker.LocalScale.X > halfGrown.X && scene.Marker.LocalScale.X < halfGrown.X + 0.1f);
        Assert.True(scene.Glow == GameScene.BoostGlow);
    }

    [Theory]
    [InlineData(2.5f, true)]   // three seconds or less left: flashing from the first step
    [InlineData(1.5f, true)]
    [InlineData(4f, false)]
    public void A_short_boost_starts_flashing_from_its_first_step(float during, bool normalAtOnce)
    {
        using var scene = new GameScene(withController: false);
        var samples = Timeline(scene, during, during + 1f);

        // With 4 s the first second is still steady, as 4 - 3 = 1; with 2.5 s or 1.5 s the
        // flashing phase has already begun.
        Assert.Equal(normalAtOnce, samples[0].Normal);
        Assert.True(samples[^1].Normal && samples[^1].Pitch == 1f && Near(GameScene.MarkerScale, samples[^1].Scale));
    }

    [Fact]
    public void Disabling_the_look_puts_the_normal_glow_back_on_the_shared_material()
    {
        using var scene = new GameScene(withController: false);
        // A second renderer with the same material shows that the look writes the shared material,
        // so the boost colour would stay on other objects if disabling did not restore it.
        var other = scene.Host.CreateObject("other").AddComponent<MeshRenderer>();
        other.SharedMaterial = scene.Material;
        scene.Frames(1);
        scene.Look.StartSkill(10f);
        Assert.Equal(GameScene.BoostGlow, other.SharedMaterial.GetColor(CharacterAction.GlowColorName));

        scene.Look.Enabled = false;

        Assert.Equal(GameScene.OrgGlow, other.SharedMaterial.GetColor(CharacterAction.GlowColorName));
    }

    [Fact]
    public void The_piece_drives_the_look_start_with_its_boost_and_stop_with_its_end()
    {
        using var scene = new GameScene(withController: false);
        scene.Frames(1);
        scene.Piece.StartGame();
        scene.Piece.StartBigSkill(2f, 10f);
        // Two seconds is past the marker's one second of growth and well before the flashing at
        // second 7.
        scene.Seconds(2f);
        Assert.True(scene.Glow == GameScene.BoostGlow && Near(GrownScale, scene.Marker.LocalScale));

        // Only two of the ten seconds have passed, so the reset must come from EndGame and not
        // from the boost running out.
        scene.Piece.EndGame();

        Assert.True(scene.Glow == GameScene.OrgGlow && Near(GameScene.MarkerScale, scene.Marker.LocalScale) && scene.Music.Pitch == 1f);
    }
}
