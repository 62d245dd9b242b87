namespace Driftwater.Engine.Services;

/// <summary>The size of a banner.</summary>
public enum AdSize
{
    /// <summary>The window's full width; the advertising service chooses the height for the window.</summary>
    FullWidth,
}
