using Driftwater.Desktop;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Input;
using Driftwater.Game;
using Driftwater.Game.Tests.Support;
using Quorvel.SPPlatform.Ad;

namespace Driftwater.Tests.Desktop;

/// <summary>
/// Every panel of the shipped game played from the keyboard: which controls take the focus in which order,
/// and what Enter and Esc do there — the start panel, the end panel with its revive offer, and the paused
/// screen of the desktop shell.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class PanelFocusTests : IDisposable
{
    private readonly ShippedGameScene _scene = new(host => DesktopShell.Install(host, new ShellOptions()));

    private TestHost Test => _scene.Test;

    /// <summary>The names of the controls (the parents of the buttons' faces) that can take the focus, in order.</summary>
    private string[] Order => [.. _scene.Host.Rendering.Focus.Targets.Select(ControlName)];

    private string? Focused => _scene.Host.Rendering.Focus.Focused is { } b ? ControlName(b) : null;

    public void Dispose() => _scene.Dispose();

    private static string ControlName(Engine.UI.Button face) =>
        face.SceneObject.Name == "Face" ? face.SceneObject.Transform.Parent!.SceneObject.Name : face.SceneObject.Name;

    private void Tap(Key key)
    {
        Test.KeyDown(key);
        Test.KeyUp(key);
        Test.Frame();
    }

    [Fact]
    public void On_the_start_panel_Enter_starts_the_run()
    {
        Test.Frame();
        Assert.Equal(["Start control", "Daily control", "Best runs control", "Settings control"], Order);
        Assert.Equal("Start control", Focused);

        Tap(Key.Enter);
        Assert.True(_scene.Controller.IsStart);
        Assert.True(_scene.Shown("Game panel"));

        // The game panel has no control: nothing has the focus, so the keys are free to steer.
        Test.Frame();
        Assert.Null(Focused);
    }

    [Fact]
    public void The_end_panel_offers_revive_then_replay_then_home_and_Esc_goes_home()
    {
        Tap(Key.Enter);
        _scene.Ads[AdType.Rewarded] = AdStatus.LoadSuccess;
        _scene.Controller.FinishGame();
        Test.RunUntil(() => _scene.Shown("End panel"), maxFrames: 90);
        Test.Frame();
        Assert.Equal(["Revive control", "Home control"], Order);
        Assert.Equal("Revive control", Focused);

        // The replay control appears after two seconds, between the two; the focus stays where it was.
        Test.Seconds(2.1f);
        Assert.Equal(["Revive control", "Replay control", "Home control"], Order);
        Assert.Equal("Revive control", Focused);
        Tap(Key.Down);
        Assert.Equal("Replay control", Focused);
        Tap(Key.Up);

        _scene.Ads.Calls.Clear();
        Tap(Key.Enter);
        Assert.Equal(["Show Rewarded"], _scene.Ads.Calls);
        Assert.False(_scene.Shown("Revive control"));

        // Esc is the panel's way back: home, and the game is not paused by it.
        Test.Frame();
        Tap(Key.Escape);
        Test.Frame();
        Assert.True(_scene.Shown("Start panel"));
        Assert.False(_scene.Host.IsPaused);
    }

    [Fact]
    public void On_the_paused_screen_the_resume_control_has_the_focus_and_Enter_or_Esc_goes_on()
    {
        Tap(Key.Enter);
        foreach (var goOn in new[] { Key.Enter, Key.Escape })
        {
            Tap(Key.Escape);
            Test.Frame();
            Assert.Equal(PauseReason.Player, _scene.Host.PauseReasons);
            Assert.Equal(["Resume control", "Settings control"], Order);

            Tap(goOn);
            Test.Frame();
            Assert.False(_scene.Host.IsPaused);
        }
    }

    [Fact]
    public void A_gamepad_alone_starts_the_run_pauses_with_Start_and_goes_on_with_B()
    {
        Test.GamepadConnected();
        Test.Frame();
        foreach (var button in new[] { GamepadButton.A, GamepadButton.Start, GamepadButton.B })
        {
            Test.GamepadButtonDown(button);
            Test.Frame();
            Test.GamepadButtonUp(button);
            Test.Frame();
            Test.Frame();
            switch (button)
            {
                case GamepadButton.A:
                    Assert.True(_scene.Controller.IsStart);
                    break;
                case GamepadButton.Start:
                    Assert.Equal(PauseReason.Player, _scene.Host.PauseReasons);
                    break;
                default:
                    Assert.False(_scene.Host.IsPaused);
                    break;
            }
        }
    }
}
