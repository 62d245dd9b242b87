namespace Driftwater.Engine.Services;

/// <summary>Where a banner sits in the window.</summary>
public enum AdPosition
{
    /// <summary>Along the bottom edge, centred.</summary>
    BottomCenter,
}
