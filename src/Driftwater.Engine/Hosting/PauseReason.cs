namespace Driftwater.Engine.Hosting;

/// <summary>
/// Why a host is paused. Reasons come and go independently: the host stays paused while any is held
/// (<see cref="Host.Pause"/>, <see cref="Host.Resume"/>).
/// </summary>
[Flags]
public enum PauseReason
{
    /// <summary>No reason.</summary>
    None = 0,

    /// <summary>A full-screen advertisement shows.</summary>
    Ad = 1 << 0,

    /// <summary>The player paused the game (a pause screen).</summary>
    Player = 1 << 1,

    /// <summary>The window lost the focus or was minimised (the app went to the background).</summary>
    Focus = 1 << 2,

    /// <summary>Any other reason code has.</summary>
    Other = 1 << 3,
}
