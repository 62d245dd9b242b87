using Driftwater.Engine.UI;

namespace Driftwater.Engine.Services;

/// <summary>
/// A full-screen ad as a player sees it (and an autopilot needs to see it to get through a revive):
/// whether one is showing, whether its countdown has finished so that closing it pays the reward, and
/// where its close control is.
/// </summary>
public interface IFullScreenAdView
{
    /// <summary>True while a full-screen ad covers the game.</summary>
    bool IsShowingFullScreen { get; }

    /// <summary>True once closing the ad pays its reward (its countdown has finished).</summary>
    bool CanCloseForReward { get; }

    /// <summary>The close control, in window pixels with the origin at the bottom left and y up.</summary>
    Rect CloseControlScreenRect { get; }
}
