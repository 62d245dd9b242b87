using System.Numerics;
using Driftwater.Engine.Input;
using Rl = Raylib_cs.Raylib;
using RlButton = Raylib_cs.GamepadButton;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// The first gamepad raylib knows as connected, on the engine's <see cref="GamepadInput"/>. Raylib looks for
/// pads at every poll, so one plugged in while the game runs is seen from the next frame.
/// </summary>
internal sealed class RaylibGamepad
{
    /// <summary>Raylib looks for this many pads.</summary>
    private const int Slots = 4;

    private static readonly RlButton[] Codes = Build();

    private int _lastDown;

    public void Sample(GamepadInput gamepad)
    {
        var slot = -1;
        for (var i = 0; i < Slots && slot < 0; i++)
        {
            if (Rl.IsGamepadAvailable(i))
            {
                slot = i;
            }
        }

        if (slot < 0)
        {
            gamepad.Set(false, Vector2.Zero, 0, 0, _lastDown);
            _lastDown = 0;
            return;
        }

        var down = 0;
        var pressed = 0;
        var released = 0;
        for (var b = 0; b < Codes.Length; b++)
        {
            var code = Codes[b];
            if (Rl.IsGamepadButtonDown(slot, code))
            {
                down |= 1 << b;
            }

            if (Rl.IsGamepadButtonPressed(slot, code))
            {
                pressed |= 1 << b;
            }

            if (Rl.IsGamepadButtonReleased(slot, code))
            {
                released |= 1 << b;
            }
        }

        // Edges against the last frame as well: a pad that changed slots, or came back, starts from what it holds.
        pressed |= down & ~_lastDown;
        released |= _lastDown & ~down;
        _lastDown = down;

        // Raylib's stick y points down, the engine's up.
        var stick = new Vector2(Rl.GetGamepadAxisMovement(slot, Raylib_cs.GamepadAxis.LeftX), -Rl.GetGamepadAxisMovement(slot, Raylib_cs.GamepadAxis.LeftY));
        gamepad.Set(true, stick, down, pressed, released);
    }

    private static RlButton[] Build()
    {
        var codes = new RlButton[GamepadInput.ButtonCount];
        codes[(int)GamepadButton.A] = RlButton.RightFaceDown;
        codes[(int)GamepadButton.B] = RlButton.RightFaceRight;
        codes[(int)GamepadButton.X] = RlButton.RightFaceLeft;
        codes[(int)GamepadButton.Y] = RlButton.RightFaceUp;
        codes[(int)GamepadButton.Start] = RlButton.MiddleRight;
        codes[(int)GamepadButton.Back] = RlButton.MiddleLeft;
        codes[(int)GamepadButton.DPadUp] = RlButton.LeftFaceUp;
        codes[(int)GamepadButton.DPadDown] = RlButton.LeftFaceDown;
        codes[(int)GamepadButton.DPadLeft] = RlButton.LeftFaceLeft;
        codes[(int)GamepadButton.DPadRight] = RlButton.LeftFaceRight;
        codes[(int)GamepadButton.LeftShoulder] = RlButton.LeftTrigger1;
        codes[(int)GamepadButton.RightShoulder] = RlButton.RightTrigger1;
        return codes;
    }
}
