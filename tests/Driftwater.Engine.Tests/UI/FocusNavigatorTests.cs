using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Input;
using Driftwater.Engine.UI;

namespace Driftwater.Engine.Tests.UI;

/// <summary>
/// The interface without the pointer: which buttons take the keyboard focus and in what order, the keys and
/// gamepad buttons that move it and press, the back control, and what covers or pauses a button.
/// </summary>
public class FocusNavigatorTests
{
    /// <summary>
    /// A canvas (1080 × 1920 on a 540 × 960 window) with, in reading order, "Left" and "Right" side by side
    /// near the top, "Middle" below them and "Bottom" (the back control) near the bottom; "Hidden" is inactive
    /// and "Off" not interactable. Each click is written into <see cref="Clicks"/>.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Canvas = Test.CreateObject("Canvas").AddComponent<Canvas>();
            // Added out of reading order on purpose.
            Add("Bottom", new Vector2(0, -700)).IsCancel = true;
            Add("Right", new Vector2(250, 600));
            Add("Middle", new Vector2(0, 200));
            Add("Left", new Vector2(-250, 600));
            Add("Hidden", new Vector2(0, -300)).SceneObject.SetActive(false);
            Add("Off", new Vector2(0, -500)).Interactable = false;
            Test.Frame();
        }

        public TestHost Test { get; } = new() { ScreenSize = (540, 960) };

        public Host Host => Test.Host;

        public Canvas Canvas { get; }

        public FocusNavigator Focus => Host.Rendering.Focus;

        public List<string> Clicks { get; } = [];

        public Dictionary<string, Button> Buttons { get; } = [];

        public string? Focused => Focus.Focused?.SceneObject.Name;

        public Button Add(string name, Vector2 position, SceneObject? parent = null)
        {
            var obj = Host.CreateObject(name, parent ?? Canvas.SceneObject);
            var rect = obj.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(300, 150);
            rect.AnchoredPosition = position;
            obj.AddComponent<Image>();
            var button = obj.AddComponent<Button>();
            button.Clicked += () => Clicks.Add(name);
            Buttons[name] = button;
            return button;
        }

        public void Tap(Key key)
        {
            Test.KeyDown(key);
            Test.KeyUp(key);
            Test.Frame();
        }

        public void Tap(GamepadButton button)
        {
            Test.GamepadButtonDown(button);
            Test.Frame();
            Test.GamepadButtonUp(button);
            Test.Frame();
        }

        public void Dispose() => Test.Dispose();
    }

    [Fact]
    public void Buttons_take_the_focus_in_reading_order_and_Tab_and_the_arrows_move_it_round()
    {
        using var f = new Fixture();
        Assert.Equal(["Left", "Right", "Middle", "Bottom"], f.Focus.Targets.Select(b => b.SceneObject.Name));
        Assert.Equal("Left", f.Focused);
        Assert.True(f.Buttons["Left"].IsFocused);

        var seen = new List<string?>();
        foreach (var key in new[] { Key.Tab, Key.Right, Key.Down, Key.Tab, Key.Up, Key.Left })
        {
            f.Tap(key);
            seen.Add(f.Focused);
        }

        Assert.Equal(["Right", "Middle", "Bottom", "Left", "Bottom", "Middle"], seen);

        // Shift+Tab goes back.
        f.Test.KeyDown(Key.Shift);
        f.Tap(Key.Tab);
        f.Test.KeyUp(Key.Shift);
        f.Test.Frame();
        Assert.Equal("Right", f.Focused);
        Assert.False(f.Buttons["Left"].IsFocused);
        Assert.Empty(f.Clicks);
    }

    [Fact]
    public void Enter_Space_and_the_gamepad_press_the_focused_button_once_per_tap_even_inside_one_frame()
    {
        using var f = new Fixture();
        f.Tap(Key.Enter);       // down and up before the same frame
        f.Tap(Key.Tab);
        f.Test.KeyDown(Key.Space);
        f.Test.Frames(5);       // held: one press
        f.Test.KeyUp(Key.Space);
        f.Test.Frame();
        f.Test.GamepadConnected();
        f.Tap(GamepadButton.DPadDown);
        f.Tap(GamepadButton.A);

        Assert.Equal(["Left", "Right", "Middle"], f.Clicks);
    }

    [Fact]
    public void Esc_and_B_press_the_back_control_and_say_so_and_without_one_they_are_left_to_others()
    {
        using var f = new Fixture();
        f.Test.KeyDown(Key.Escape);
        f.Test.Frame();
        Assert.True(f.Focus.HandledBack);
        f.Test.KeyUp(Key.Escape);
        f.Test.Frame();
        Assert.False(f.Focus.HandledBack);
        f.Test.GamepadConnected();
        f.Tap(GamepadButton.B);
        Assert.Equal(["Bottom", "Bottom"], f.Clicks);
        Assert.Equal("Left", f.Focused);

        f.Buttons["Bottom"].IsCancel = false;
        f.Test.KeyDown(Key.Escape);
        f.Test.Frame();
        Assert.False(f.Focus.HandledBack);
        Assert.Equal(2, f.Clicks.Count);
    }

    [Fact]
    public void Only_buttons_the_pointer_could_press_take_the_focus_and_a_lost_focus_goes_to_the_first()
    {
        using var f = new Fixture();
        f.Tap(Key.Tab);
        f.Tap(Key.Tab);
        Assert.Equal("Middle", f.Focused);

        // Its object hidden: the first button takes the focus.
        f.Buttons["Middle"].SceneObject.SetActive(false);
        f.Test.Frame();
        f.Test.Frame();
        Assert.Equal("Left", f.Focused);

        // A box over the top of the canvas (a later sibling that catches the pointer) keeps the buttons under it out.
        var box = f.Host.CreateObject("Box", f.Canvas.SceneObject);
        var rect = box.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(1080, 500);
        rect.AnchoredPosition = new Vector2(0, 600);
        box.AddComponent<Image>();
        f.Test.Frames(2);
        Assert.Equal(["Bottom"], f.Focus.Targets.Select(b => b.SceneObject.Name));

        // A group that hides its buttons (alpha 0), and a paused host for buttons that do not run while paused.
        box.SetActive(false);
        f.Canvas.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        f.Test.Frames(2);
        Assert.Null(f.Focused);
        Assert.False(f.Focus.HasTargets);
        f.Tap(Key.Enter);
        Assert.Empty(f.Clicks);
    }

    [Fact]
    public void A_paused_host_lets_only_buttons_that_run_while_paused_take_the_focus()
    {
        using var f = new Fixture();
        var overlay = f.Host.CreateObject("Pause overlay");
        overlay.ProcessMode = ProcessMode.Always;
        overlay.AddComponent<Canvas>().SortOrder = 5;
        var resume = f.Add("Resume", new Vector2(0, -200), overlay);
        f.Host.Pause(PauseReason.Player);
        f.Test.Frames(2);

        Assert.Equal([resume], f.Focus.Targets);
        f.Tap(Key.Enter);
        Assert.Equal(["Resume"], f.Clicks);
    }

    [Fact]
    public void The_pointer_moving_onto_a_button_gives_it_the_focus()
    {
        using var f = new Fixture();
        var canvas = f.Canvas;
        var middle = canvas.ToScreen(canvas.CanvasRectOf(f.Buttons["Middle"].SceneObject)).Center;
        f.Test.PointerMove(middle);
        f.Test.Frame();
        Assert.Equal("Middle", f.Focused);
        Assert.Equal(canvas.ToScreen(canvas.CanvasRectOf(f.Buttons["Middle"].SceneObject)), f.Focus.FocusedRect);

        // Tab moves on from there, and the pointer resting on the button does not pull it back.
        f.Tap(Key.Tab);
        f.Test.Frame();
        Assert.Equal("Bottom", f.Focused);
    }
}
