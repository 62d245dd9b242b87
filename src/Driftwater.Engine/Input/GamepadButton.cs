namespace Driftwater.Engine.Input;

/// <summary>The buttons that <see cref="GamepadInput"/> reports, named by their place on an Xbox-style pad.</summary>
public enum GamepadButton
{
    /// <summary>The bottom face button (A on an Xbox pad, cross on a PlayStation pad).</summary>
    A,

    /// <summary>The right face button (B, circle).</summary>
    B,

    /// <summary>The left face button (X, square).</summary>
    X,

    /// <summary>The top face button (Y, triangle).</summary>
    Y,

    /// <summary>The start (menu, options) button right of the centre.</summary>
    Start,

    /// <summary>The back (view, share) button left of the centre.</summary>
    Back,

    /// <summary>The d-pad's up.</summary>
    DPadUp,

    /// <summary>The d-pad's down.</summary>
    DPadDown,

    /// <summary>The d-pad's left.</summary>
    DPadLeft,

    /// <summary>The d-pad's right.</summary>
    DPadRight,

    /// <summary>The left shoulder button.</summary>
    LeftShoulder,

    /// <summary>The right shoulder button.</summary>
    RightShoulder,
}
