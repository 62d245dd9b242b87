using System.Numerics;

namespace Driftwater.Engine.Input;

/// <summary>
/// The first connected gamepad as sampled at the start of the frame: whether one is connected, its buttons
/// (went down, went up, held) and its left stick. Sampled once per frame beside the pointer and the keys, so
/// every behaviour of a frame sees the same state. A pad plugged in while the game runs is reported from the
/// next frame on; one pulled out reads as released.
/// </summary>
/// <remarks>
/// The buttons are also readable as bit masks (bit <c>1 &lt;&lt; (int)button</c>), which is how backends and
/// recordings write them.
/// </remarks>
public sealed class GamepadInput
{
    /// <summary>The number of buttons in <see cref="GamepadButton"/>.</summary>
    public static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;

    /// <summary>True while a gamepad is connected.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>The left stick, each axis from −1 to 1, x right and y up (pushed away from the player is up).</summary>
    public Vector2 LeftStick { get; private set; }

    /// <summary>The buttons held, as a mask.</summary>
    public int DownMask { get; private set; }

    /// <summary>The buttons that went down during the last frame, as a mask.</summary>
    public int WentDownMask { get; private set; }

    /// <summary>The buttons that went up during the last frame, as a mask.</summary>
    public int WentUpMask { get; private set; }

    /// <summary>Counts the writes (<see cref="Set"/>), so that a backend that skips quiet frames sees when someone else wrote.</summary>
    internal int Version { get; private set; }

    /// <summary>True when the button went down during the last frame.</summary>
    public bool WentDown(GamepadButton button) => (WentDownMask & Bit(button)) != 0;

    /// <summary>True when the button went up during the last frame.</summary>
    public bool WentUp(GamepadButton button) => (WentUpMask & Bit(button)) != 0;

    /// <summary>True while the button is held.</summary>
    public bool IsDown(GamepadButton button) => (DownMask & Bit(button)) != 0;

    /// <summary>
    /// Sets this frame's state. Backends call it once per frame; a press and a release within one frame report
    /// both edges. A disconnected pad has no buttons held and its stick at rest.
    /// </summary>
    public void Set(bool connected, Vector2 leftStick, int downMask, int wentDownMask, int wentUpMask)
    {
        Version++;
        IsConnected = connected;
        LeftStick = connected ? Vector2.Clamp(leftStick, -Vector2.One, Vector2.One) : Vector2.Zero;
        DownMask = connected ? downMask : 0;
        WentDownMask = connected ? wentDownMask : 0;
        WentUpMask = wentUpMask;
    }

    /// <summary>The mask bit of one button.</summary>
    public static int Bit(GamepadButton button) =>
        (uint)button < (uint)ButtonCount ? 1 << (int)button : throw new ArgumentOutOfRangeException(nameof(button), button, "Not a gamepad button.");
}
