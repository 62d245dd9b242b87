using System.Numerics;

namespace Driftwater.Engine.Input;

/// <summary>
/// The primary pointer (the left mouse button, or the first touch) as sampled at the start of the frame,
/// in pixels with the origin at the bottom left of the window and y up.
/// </summary>
public sealed class PointerInput
{
    /// <summary>True when the pointer went down during the last frame.</summary>
    public bool WentDown { get; private set; }

    /// <summary>True when the pointer went up during the last frame.</summary>
    public bool WentUp { get; private set; }

    /// <summary>True while the pointer is held.</summary>
    public bool IsDown { get; private set; }

    /// <summary>The pointer's position in pixels, y up.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>
    /// How many frames so far reported a press (<see cref="WentDown"/>), counted by the host once the input
    /// hooks are done, paused frames included. Code that did not run for a while (a behaviour of a paused
    /// game) compares it with the count it last saw to learn that it slept through a press.
    /// </summary>
    public long Presses { get; private set; }

    /// <summary>How many frames so far reported a release (<see cref="WentUp"/>), counted as <see cref="Presses"/> is.</summary>
    public long Releases { get; private set; }

    /// <summary>
    /// Sets this frame's state. Backends call it once per frame; a press and a release within one frame
    /// report both edges.
    /// </summary>
    public void Set(bool wentDown, bool wentUp, bool isDown, Vector2 position)
    {
        WentDown = wentDown;
        WentUp = wentUp;
        IsDown = isDown;
        Position = position;
    }

    /// <summary>Counts this frame's edges into <see cref="Presses"/> and <see cref="Releases"/>; the host calls it once per frame.</summary>
    internal void CountEdges()
    {
        Presses += WentDown ? 1 : 0;
        Releases += WentUp ? 1 : 0;
    }

    /// <summary>Converts a window position with y down into the pointer's y-up pixels.</summary>
    public static Vector2 FromWindow(Vector2 yDown, int windowHeight) => new(yDown.X, windowHeight - yDown.Y);
}
