using Driftwater.Engine.Input;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Driftwater.Engine.Raylib;

/// <summary>The engine's named keys on raylib's key codes (shift, control and alt on either side).</summary>
internal static class RaylibKeys
{
    private static readonly (KeyboardKey Main, KeyboardKey Other)[] Codes = Build();

    // Raylib's key codes go up to 348 (the menu key).
    private const int CodeCount = 512;

    /// <summary>
    /// Writes every named key's state of this frame.
    /// </summary>
    /// <remarks>
    /// Raylib's key state is what the window system reported by the last poll, so a key pressed and released
    /// between two polls reads as never pressed; its press is in raylib's queue of pressed keys all the same.
    /// Such a key is reported as going down and up in this frame, and not held.
    /// </remarks>
    public static void Sample(KeyboardInput keyboard, bool[] queued)
    {
        Array.Clear(queued);
        for (var code = Rl.GetKeyPressed(); code > 0; code = Rl.GetKeyPressed())
        {
            if (code < queued.Length)
            {
                queued[code] = true;
            }
        }

        var keys = KeyboardInput.Keys;
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            var (main, other) = Codes[(int)key];
            var hasOther = other != KeyboardKey.Null;
            var isDown = Rl.IsKeyDown(main) || (hasOther && Rl.IsKeyDown(other));
            var inQueue = queued[(int)main] || (hasOther && queued[(int)other]);
            keyboard.Set(
                key,
                wentDown: inQueue || Rl.IsKeyPressed(main) || (hasOther && Rl.IsKeyPressed(other)),
                wentUp: (inQueue && !isDown) || Rl.IsKeyReleased(main) || (hasOther && Rl.IsKeyReleased(other)),
                isDown: isDown);
        }
    }

    /// <summary>A buffer for <see cref="Sample"/>: one flag per raylib key code.</summary>
    public static bool[] NewQueueBuffer() => new bool[CodeCount];

    private static (KeyboardKey, KeyboardKey)[] Build()
    {
        // Indexed by the key's numeric value, so no mapped or sampled key may have a value above
        // the key count; an entry left unmapped stays (Null, Null).
        var codes = new (KeyboardKey, KeyboardKey)[KeyboardInput.Keys.Count + 1];
        void Map(Key key, KeyboardKey main, KeyboardKey other = KeyboardKey.Null) => codes[(int)key] = (main, other);

        Map(Key.Escape, KeyboardKey.Escape);
        Map(Key.Space, KeyboardKey.Space);
        Map(Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter);
        Map(Key.Tab, KeyboardKey.Tab);
        Map(Key.Backspace, KeyboardKey.Backspace);
        Map(Key.Left, KeyboardKey.Left);
        Map(Key.Right, KeyboardKey.Right);
        Map(Key.Up, KeyboardKey.Up);
        Map(Key.Down, KeyboardKey.Down);
        Map(Key.Shift, KeyboardKey.LeftShift, KeyboardKey.RightShift);
        Map(Key.Control, KeyboardKey.LeftControl, KeyboardKey.RightControl);
        Map(Key.Alt, KeyboardKey.LeftAlt, KeyboardKey.RightAlt);
        // Relies on both enums listing the letters consecutively in the same order: i = 2 pairs
        // Key.A + 2 with raylib's C.
        for (var i = 0; i < 26; i++)
        {
            Map(Key.A + i, KeyboardKey.A + i);
        }

        for (var i = 0; i < 10; i++)
        {
            Map(Key.Digit0 + i, KeyboardKey.Zero + i);
        }

        for (var i = 0; i < 12; i++)
        {
            Map(Key.F1 + i, KeyboardKey.F1 + i);
        }

        return codes;
    }
}
