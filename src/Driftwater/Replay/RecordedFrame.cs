using System.Numerics;
using Driftwater.Engine.Input;

namespace Driftwater.Replay;

/// <summary>One frame of a recording: its length and the input the game saw in it.</summary>
internal sealed class RecordedFrame
{
    /// <summary>The frame's real time, seconds (what the host ran it with).</summary>
    public float FrameTime { get; init; }

    public bool PointerWentDown { get; init; }

    public bool PointerWentUp { get; init; }

    public bool PointerIsDown { get; init; }

    public Vector2 PointerPosition { get; init; }

    /// <summary>The keys with any state in this frame (went down, went up or held); every other key is up.</summary>
    public IReadOnlyList<(Key Key, bool WentDown, bool WentUp, bool IsDown)> Keys { get; init; } = [];

    /// <summary>The gamepad: connected, its left stick, and its buttons held, gone down and gone up as masks (<see cref="GamepadInput"/>).</summary>
    public (bool Connected, Vector2 Stick, int Down, int WentDown, int WentUp) Gamepad { get; init; }

    /// <summary>The drawing area, pixels.</summary>
    public (int Width, int Height) Screen { get; init; }

    /// <summary>The window was in the background (unfocused or minimised), which pauses the game.</summary>
    public bool InBackground { get; init; }
}
