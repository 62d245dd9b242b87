/*
 * Drives a whole test host through pointer events and frames, and checks when a UI button clicks,
 * how it looks and what it tells the rest of the scene. Each test builds a Fixture, which puts one
 * button on a canvas and binds it by name to a counting Panel method; Press and Release then queue
 * input and run one frame each, and the counters show what came through. Input and changed
 * settings are read during a frame, so a test must run one before it checks their effect, while
 * calling Click directly acts at once.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Input;
using Driftwater.Engine.UI;

namespace Driftwater.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// The bound target: each counter rises by one per call, so a test can tell a missed click from
    /// a doubled one.
    /// </summary>
    private sealed class Panel : Behaviour
    {
        public int Starts;

        public int Replays;

        /// <summary>
        /// Private on purpose of the check: the button reaches it through the string "StartGame",
        /// so renaming it breaks the binding without a compile error.
        /// </summary>
        private void StartGame() => Starts++;

        public void Replay() => Replays++;
    }

    /// <summary>Reads the pointer's state over the interface in its update.</summary>
    private sealed class UiProbe : Behaviour
    {
        public Button? Button { get; set; }

        public List<(bool OverUI, bool Pressed)> Seen { get; } = [];

        /// <summary>
        /// Adds one entry per frame, so the list's length also proves how many updates ran. Button
        /// must be set before the first frame, since it is dereferenced here.
        /// </summary>
        protected internal override void OnUpdate() => Seen.Add((Host.Rendering.PointerOverUI, Button!.IsPressed));
    }

    private sealed class Fixture
    {
        /// <summary>
        /// Runs the before callback while the host is still empty, so objects made in it come
        /// before the canvas and the button in creation order. The host is handed over for the test
        /// to dispose.
        /// </summary>
        public Fixture(Action<Host>? before = null)
        {
            Test = new TestHost { ScreenSize = (540, 960) };
            Host = Test.Host;
            before?.Invoke(Host);
            var canvas = Host.CreateObject("Canvas").AddComponent<Canvas>();
            Panel = canvas.SceneObject.AddComponent<Panel>();

            // A 400 × 200 button in the middle of the canvas: window pixels (170..370, 430..530).
            var start = Host.CreateObject("Start", canvas.SceneObject);
            // The canvas is twice the window's size in units, so 400 × 200 units cover 200 × 100
            // pixels around the centre (270, 480).
            start.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 200);
            Image = start.AddComponent<Image>();
            Button = start.AddComponent<Button>();
            Button.Target = Panel;
            Button.Method = "StartGame";
        }

        public TestHost Test { get; }

        public Host Host { get; }

        public Panel Panel { get; }

        public Image Image { get; }

        public Button Button { get; }

        public void Press(float x, float y)
        {
            Test.PointerDown(new Vector2(x, y));
            Test.Frame();
        }

        /// <summary>
        /// Moves before letting go, so the release lands at the given point and not where the press
        /// was. Both events are handled in the same single frame.
        /// </summary>
        public void Release(float x, float y)
        {
            Test.PointerMove(new Vector2(x, y));
            Test.PointerUp();
            Test.Frame();
        }
    }

    [Fact]
    public void A_click_calls_the_method_bound_in_the_scene()
    {
        var f = new Fixture();
        using var host = f.Host;
        var clicks = 0;
        f.Button.Clicked += () => clicks++;

        f.Press(270, 480);
        Assert.True(f.Button.IsPressed);
        Assert.Equal(f.Button.PressedColor, f.Image.Tint);
        Assert.True(host.Rendering.PointerOverUI);
        // The release point differs from the press point but is still inside the button, so a
        // small slide keeps the click. The pointer stays there, which is why the tint becomes the
        // hover colour and not the normal one.
        f.Release(275, 470);
        Assert.Equal(1, f.Panel.Starts);
        Assert.Equal(1, clicks);
        Assert.Equal(f.Button.HoverColor, f.Image.Tint);

        // Rebinding in code takes effect at the next click.
        f.Button.Method = nameof(Panel.Replay);
        f.Button.Click();
        Assert.Equal(1, f.Panel.Replays);

        // Switching the button off shows at the next frame and stops clicks.
        f.Button.Interactable = false;
        f.Test.Frame();
        Assert.Equal(f.Button.DisabledColor, f.Image.Tint);
        f.Press(270, 480);
        f.Release(270, 480);
        Assert.Equal(1, f.Panel.Starts);
    }

    /// <summary>
    /// Down and up both arrive before the frame, so the button is never seen held at a frame's end,
    /// yet the click must not be lost. The three further frames show that it is not repeated
    /// either.
    /// </summary>
    [Fact]
    public void A_press_and_a_release_inside_one_frame_click_once()
    {
        var f = new Fixture();
        using var host = f.Host;
        f.Test.PointerDown(new Vector2(270, 480));
        f.Test.PointerUp();
        f.Test.Frame();
        Assert.Equal(1, f.Panel.Starts);
        Assert.False(f.Button.IsPressed);

        f.Test.Frames(3);
        Assert.Equal(1, f.Panel.Starts);
    }

    /// <summary>
    /// The point (20, 20) is outside the button's 170..370 by 430..530 pixels, so each case has
    /// just one half of the gesture on it.
    /// </summary>
    [Theory]
    [InlineData(270f, 480f, 20f, 20f)]  // pressed on the button, released outside
    [InlineData(20f, 20f, 270f, 480f)]  // pressed outside, released on the button
    public void Only_a_press_and_release_over_the_button_clicks(float downX, float downY, float upX, float upY)
    {
        var f = new Fixture();
        using var host = f.Host;
        f.Press(downX, downY);
        f.Release(upX, upY);
        Assert.Equal(0, f.Panel.Starts);
    }

    [Fact]
    public void The_topmost_graphic_takes_the_pointer_and_groups_can_switch_buttons_off()
    {
        var f = new Fixture();
        using var host = f.Host;

        // A later sibling drawn over the button swallows the click.
        var cover = host.CreateObject("Cover", f.Button.SceneObject.Transform.Parent!.SceneObject);
        cover.AddComponent<RectTransform>().Stretch();
        cover.AddComponent<Image>();
        f.Press(270, 480);
        f.Release(270, 480);
        Assert.Equal(0, f.Panel.Starts);

        // Letting the pointer through the cover reaches the button again, once drawn (the pointer meets
        // what the player saw)...
        cover.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        f.Test.Frame();
        f.Press(270, 480);
        f.Release(270, 480);
        Assert.Equal(1, f.Panel.Starts);

        // ...unless a group above the button makes it non-interactable.
        f.Button.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        f.Test.Frame();
        f.Press(270, 480);
        f.Release(270, 480);
        Assert.Equal(1, f.Panel.Starts);
    }

    [Fact]
    public void A_binding_to_a_missing_method_is_logged_and_clicks_still_raise_the_event()
    {
        var f = new Fixture();
        using var host = f.Host;
        f.Button.Method = "NoSuchMethod";
        var clicks = 0;
        f.Button.Clicked += () => clicks++;
        // No exception may escape from the failed lookup: the event is still raised, and the error
        // log names the method.
        f.Button.Click();
        Assert.Equal(1, clicks);
        Assert.True(host.Log.Contains(LogLevel.Error, "NoSuchMethod"));
    }

    /// <summary>
    /// One probe is created before the canvas and one after it, so their updates could fall on
    /// either side of the interface's work. Equal lists prove that the pointer state is settled
    /// before either probe reads it.
    /// </summary>
    [Fact]
    public void Behaviours_made_before_and_after_the_canvas_see_the_same_press_in_the_same_frame()
    {
        UiProbe? early = null;
        var f = new Fixture(host => early = host.CreateObject("early").AddComponent<UiProbe>());
        using var host = f.Host;
        var late = host.CreateObject("late").AddComponent<UiProbe>();
        early!.Button = late.Button = f.Button;
        f.Test.Frame();

        f.Press(270, 480);
        f.Release(270, 480);
        f.Test.PointerMove(new Vector2(20, 20));
        f.Test.Frame();

        (bool, bool)[] expected = [(false, false), (true, true), (true, false), (false, false)];
        // The four entries are the idle frame, the press, the release with the pointer still over
        // the button, and the move away to (20, 20).
        Assert.Equal(expected, early.Seen);
        Assert.Equal(expected, late.Seen);
        Assert.Equal(1, f.Panel.Starts);
    }

    [Theory]
    [InlineData(ProcessMode.Always, 1)]
    [InlineData(ProcessMode.Inherit, 0)]
    public void While_paused_only_buttons_that_run_while_paused_click(ProcessMode mode, int clicks)
    {
        var f = new Fixture();
        using var host = f.Host;
        // The mode is set on the canvas object, so the button gets it through its parent.
        f.Button.SceneObject.Transform.Parent!.SceneObject.ProcessMode = mode;
        f.Test.Frame();
        host.Pause(PauseReason.Ad);

        f.Press(270, 480);
        // Holds for both modes: a pause stops the click, but the button still counts as interface
        // under the pointer.
        Assert.True(host.Rendering.PointerOverUI);
        f.Release(270, 480);
        Assert.Equal(clicks, f.Panel.Starts);
    }

    /// <summary>
    /// Only y changes, to the height less the given y: 960 - 100 = 860 in the last case.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 960, 10f, 960f)]
    [InlineData(10f, 960f, 960, 10f, 0f)]
    [InlineData(270f, 100f, 960, 270f, 860f)]
    public void Window_positions_are_flipped_to_y_up(float x, float yDown, int height, float expectedX, float expectedY)
    {
        Assert.Equal(new Vector2(expectedX, expectedY), PointerInput.FromWindow(new Vector2(x, yDown), height));
    }
}
