using System.Numerics;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Input;
using Driftwater.Game.Tests.Support;

namespace Driftwater.Game.Tests.Game;

/// <summary>
/// Steering the shipped game's piece from the keyboard and a gamepad: the keys and the stick feed the joystick a
/// drag, so the piece turns toward their direction at its tuned rate, and only while the game panel shows.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class SteeringKeysTests : IDisposable
{
    private readonly ShippedGameScene _scene = new();

    public SteeringKeysTests()
    {
        // Start with Enter, as a player without a mouse does.
        Test.KeyDown(Key.Enter);
        Test.KeyUp(Key.Enter);
        Test.Frame();
        Assert.True(_scene.Controller.IsStart);
    }

    private TestHost Test => _scene.Test;

    private Character Piece => _scene.Host.Scenes.Current.FindComponent<Character>()!;

    private SteeringKeys Keys => _scene.Host.Scenes.Current.FindComponent<SteeringKeys>()!;

    /// <summary>The piece's heading: degrees from upstream (+z), positive toward +x.</summary>
    private float Yaw
    {
        get
        {
            var forward = Vector3.Transform(Vector3.UnitZ, Piece.Transform.Rotation);
            return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        }
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>The heading after each of <paramref name="frames"/> frames.</summary>
    private List<float> Headings(int frames)
    {
        var seen = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            Test.Frame();
            seen.Add(Yaw);
        }

        return seen;
    }

    [Fact]
    public void Left_turns_the_piece_toward_the_left_at_its_turn_rate_and_up_brings_it_back_upstream()
    {
        var perFrame = Piece.angleSpeed / 60f;
        Assert.Equal(0f, Yaw, 0.01f);

        Test.KeyDown(Key.Left);
        var turning = Headings(40);
        Assert.True(Keys.IsSteering);
        Assert.Equal(-90f, turning[^1], 0.01f);

        // Every step turns by the tuned rate until the heading is reached, never more.
        var steps = turning.Zip(turning.Skip(1), (a, b) => b - a).Where(d => MathF.Abs(d) > 1e-3f).ToList();
        Assert.All(steps.SkipLast(1), d => Assert.Equal(-perFrame, d, 0.01f));
        Assert.InRange(steps[^1], -perFrame - 0.01f, 0f);

        // Let go: no drag is left, the heading stays.
        Test.KeyUp(Key.Left);
        Test.Frames(2);
        Assert.False(Keys.IsSteering);
        Assert.False(_scene.Host.Pointer.IsDown);
        Assert.Equal(-90f, Headings(10)[^1], 0.01f);

        // W is straight upstream.
        Test.KeyDown(Key.W);
        Assert.Equal(0f, Headings(40)[^1], 0.01f);
        Test.KeyUp(Key.W);
        Test.Frame();

        // A tap inside one frame is a short drag all the same: the heading goes right.
        Test.KeyDown(Key.D);
        Test.KeyUp(Key.D);
        Assert.Equal(90f, Headings(40)[^1], 0.01f);
        Assert.False(Keys.IsSteering);
    }

    [Fact]
    public void A_gamepad_plugged_in_during_play_steers_in_its_sticks_direction_past_its_dead_zone()
    {
        Test.GamepadConnected();
        Test.GamepadStick(new Vector2(0.6f, 0.6f));
        Assert.Equal(45f, Headings(40)[^1], 0.01f);

        // Within the dead zone the stick is at rest: the drag ends and the heading stays.
        Test.GamepadStick(new Vector2(0.1f, -0.15f));
        Assert.Equal(45f, Headings(10)[^1], 0.01f);
        Assert.False(Keys.IsSteering);

        // The d-pad counts as the arrows, and wins over the stick.
        Test.GamepadStick(new Vector2(-1f, 0f));
        Test.GamepadButtonDown(GamepadButton.DPadRight);
        Assert.Equal(90f, Headings(40)[^1], 0.01f);
    }

    [Fact]
    public void A_steer_starts_only_while_the_game_runs_and_one_held_through_a_pause_goes_on_after_it()
    {
        var host = _scene.Host;
        host.Pause(PauseReason.Player);
        Test.KeyDown(Key.Right);
        Test.Frames(5);
        Assert.False(Keys.IsSteering);

        host.Resume(PauseReason.Player);
        Assert.Equal(90f, Headings(40)[^1], 0.01f);

        // Held through a pause and let go in it: after the pause nothing steers.
        host.Pause(PauseReason.Player);
        Test.Frame();
        Test.KeyUp(Key.Right);
        Test.KeyDown(Key.Up);
        Test.KeyUp(Key.Up);
        Test.Frames(3);
        host.Resume(PauseReason.Player);
        Assert.Equal(90f, Headings(20)[^1], 0.01f);
        Assert.False(host.Pointer.IsDown);

        // The end panel hides the game panel: its controls take the arrows.
        Test.KeyDown(Key.Left);
        Test.Frames(3);
        Assert.True(Keys.IsSteering);
        _scene.Controller.FinishGame();
        Test.RunUntil(() => _scene.Shown("End panel"), maxFrames: 90);
        Test.Frame();
        Assert.False(Keys.IsSteering);
        Assert.False(host.Pointer.IsDown);
    }
}
