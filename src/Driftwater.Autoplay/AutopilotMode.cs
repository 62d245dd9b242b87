namespace Driftwater.Game.Autoplay;

/// <summary>How the autopilot plays.</summary>
public enum AutopilotMode
{
    /// <summary>Steers: avoids what ends a life, takes coins and speed items.</summary>
    Steer,

    /// <summary>A player who does nothing but press the panels' controls: the piece goes where its push and the water take it.</summary>
    Idle,
}
