/*
 * Checks what keyboard state looks like frame by frame. Key events go in through a TestHost
 * between frames, and a KeyWatcher component on a scene object writes down in its update what the
 * host's keyboard reports, so its list gets one entry per frame run. The second test skips the
 * component and reads the keyboard directly after a frame.
 */
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Input;

namespace Driftwater.Engine.Tests.Input;

public class KeyboardTests
{
    /// <summary>Writes what it sees of two keys in each update as "down/up/held" flags, e.g. "Space:D-H".</summary>
    private sealed class KeyWatcher : Behaviour
    {
        public List<string> Seen { get; } = [];

        protected internal override void OnUpdate()
        {
            var k = Host.Keyboard;
            string Of(Key key) => $"{key}:{(k.WentDown(key) ? "D" : "-")}{(k.WentUp(key) ? "U" : "-")}{(k.IsDown(key) ? "H" : "-")}";
            Seen.Add($"{Of(Key.Space)} {Of(Key.Escape)}");
        }
    }

    [Fact]
    public void Keys_go_down_are_held_and_go_up_across_frames()
    {
        using var test = new TestHost();
        var watcher = test.CreateObject("w").AddComponent<KeyWatcher>();
        // No key has been touched yet, which gives the first, all-dashes entry; with the 3 + 2 + 2
        // frames below it makes the eight expected entries.
        test.Frame();

        test.KeyDown(Key.Space);
        // Three frames on one press: the down edge shows in the first only, held shows in all
        // three.
        test.Frames(3);
        test.KeyUp(Key.Space);
        test.Frames(2);

        // Escape pressed and released between two frames: both edges, never held.
        test.KeyDown(Key.Escape);
        test.KeyUp(Key.Escape);
        test.Frames(2);

        Assert.Equal(
            [
                "Space:--- Escape:---",
                "Space:D-H Escape:---",
                "Space:--H Escape:---",
                "Space:--H Escape:---",
                "Space:-U- Escape:---",
                "Space:--- Escape:---",
                "Space:--- Escape:DU-",
                "Space:--- Escape:---",
            ],
            watcher.Seen);
    }

    [Fact]
    public void Every_named_key_has_a_state_and_others_are_refused()
    {
        using var test = new TestHost();
        foreach (var key in (Key[])[Key.Enter, Key.F3, Key.F11, Key.M, Key.Left, Key.Right, Key.Up, Key.Down, Key.A, Key.Z])
        {
            test.KeyDown(key);
        }

        test.Frame();
        var keyboard = test.Host.Keyboard;
        Assert.True(keyboard.WentDown(Key.F11) && keyboard.IsDown(Key.M) && keyboard.IsDown(Key.Down));
        Assert.False(keyboard.IsDown(Key.F12) || keyboard.IsDown(Key.Space));
        // C# lets any number be cast to an enum, so an unnamed key such as 999 can only be refused
        // at run time.
        Assert.Throws<ArgumentOutOfRangeException>(() => keyboard.IsDown((Key)999));
    }
}
