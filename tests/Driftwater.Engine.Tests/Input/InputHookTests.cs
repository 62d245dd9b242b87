/*
 * Checks that input hooks run between the sampling of the input and its use, so that what a hook
 * writes replaces the player's input for that frame. A ScriptedHook first journals the pointer it
 * was given and then runs its Write action, while an InputWatcher records what behaviours see
 * later in the same frame. Comparing the two shows the order of the hooks and how long a write
 * lasts.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Input;
using Driftwater.Engine.UI;

namespace Driftwater.Engine.Tests.Input;

public class InputHookTests
{
    /// <summary>Writes what it sees of the pointer and of the key X in each update, e.g. "D 10,20 X".</summary>
    private sealed class InputWatcher : Behaviour
    {
        public List<string> Seen { get; } = [];

        protected internal override void OnUpdate()
        {
            var p = Host.Pointer;
            // WentDown is tested ahead of IsDown because the frame of a press sets both, and it
            // should read "D" rather than "H".
            var edge = p.WentDown ? "D" : p.WentUp ? "U" : p.IsDown ? "H" : "-";
            Seen.Add($"{edge} {p.Position.X},{p.Position.Y}{(Host.Keyboard.IsDown(Key.X) ? " X" : "")}");
        }
    }

    /// <summary>A hook that runs a script of its own: each frame it records what the backend sampled, then may write over it.</summary>
    private sealed class ScriptedHook(string name, List<string> journal) : IInputHook
    {
        public Action<Host>? Write { get; set; }

        public void OnInputSampled(Host host)
        {
            // Journaled before Write runs, so a hook whose script throws still leaves its entry.
            journal.Add($"{name} saw {host.Pointer.Position.X},{host.Pointer.Position.Y}");
            Write?.Invoke(host);
        }
    }

    /// <summary>
    /// Target of the button, which finds Press by its name; Clicks shows whether the hook's pointer
    /// reached the UI.
    /// </summary>
    private sealed class Panel : Behaviour
    {
        public int Clicks;

        public void Press() => Clicks++;
    }

    [Fact]
    public void A_hook_sees_the_sampled_input_and_what_it_writes_is_all_the_frame_sees()
    {
        using var test = new TestHost { ScreenSize = (540, 960) };
        var journal = new List<string>();
        var watcher = test.CreateObject("watcher").AddComponent<InputWatcher>();

        // A 200 × 200 button in the middle of the window: pixels 170..370 by 380..580.
        var canvas = test.CreateObject("Canvas").AddComponent<Canvas>();
        var panel = canvas.SceneObject.AddComponent<Panel>();
        var face = test.CreateObject("Face", canvas.SceneObject);
        // The 400 canvas units come out as 200 pixels, so the canvas is drawn at half scale in
        // this window.
        face.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 400);
        face.AddComponent<Image>();
        var button = face.AddComponent<Button>();
        button.Target = panel;
        button.Method = nameof(Panel.Press);

        var hook = new ScriptedHook("autopilot", journal);
        test.Host.AddInputHook(hook);
        test.PointerMove(new Vector2(5, 5));
        test.Frame();

        // The player's pointer stays far from the button; the hook presses and releases it, and holds X (Space or Enter would press the focused button).
        hook.Write = h => h.Pointer.Set(wentDown: true, wentUp: false, isDown: true, new Vector2(270, 480));
        test.Frame();
        hook.Write = h =>
        {
            // The release is two pixels from the press but still inside the button, so the pair
            // counts as one click.
            h.Pointer.Set(wentDown: false, wentUp: true, isDown: false, new Vector2(272, 482));
            h.Keyboard.Set(Key.X, wentDown: true, wentUp: false, isDown: true);
        };
        test.Frame();
        test.Host.RemoveInputHook(hook);
        test.Frame();

        // The hook sees 5,5 again after writing 270,480: each frame's sampling replaces what was
        // written in the one before. The watcher's last entry shows the same, with X no longer
        // held once the hook is gone.
        Assert.Equal(["autopilot saw 5,5", "autopilot saw 5,5", "autopilot saw 5,5"], journal);
        Assert.Equal(["- 5,5", "D 270,480", "U 272,482 X", "- 5,5"], watcher.Seen);
        Assert.Equal(1, panel.Clicks);
    }

    [Fact]
    public void Hooks_run_in_the_order_added_and_one_that_throws_is_logged_without_stopping_the_others()
    {
        using var test = new TestHost(new HostOptions { InMemoryPreferences = true, LogToConsole = false });
        var journal = new List<string>();
        var first = new ScriptedHook("first", journal) { Write = _ => throw new InvalidOperationException("broken") };
        var second = new ScriptedHook("second", journal) { Write = h => h.Pointer.Set(false, false, false, new Vector2(1, 2)) };
        var third = new ScriptedHook("third", journal);
        test.Host.AddInputHook(first);
        test.Host.AddInputHook(second);
        test.Host.AddInputHook(third);

        test.Frame();
        Assert.True(test.Host.RemoveInputHook(first));
        Assert.False(test.Host.RemoveInputHook(first));
        test.Frame();

        // In the first frame "third" sees the 1,2 written by "second". The failing hook is removed
        // after that frame, so it has one journal entry and one logged error.
        Assert.Equal(["first saw 0,0", "second saw 0,0", "third saw 1,2", "second saw 0,0", "third saw 1,2"], journal);
        Assert.Equal(1, test.Host.Log.ErrorCount);
    }
}
