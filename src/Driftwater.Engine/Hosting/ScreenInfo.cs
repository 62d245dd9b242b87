using Driftwater.Engine.Services;

namespace Driftwater.Engine.Hosting;

/// <summary>The size of the window's drawing area in pixels, and the screen-sleep setting.</summary>
public sealed class ScreenInfo
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; } = 540;

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; } = 960;

    /// <summary>
    /// How long the display may stay idle before it dims or locks while the game runs, in seconds:
    /// <see cref="ScreenSleep.NeverSleep"/> (-1) keeps it awake, <see cref="ScreenSleep.SystemSetting"/>
    /// (-2, the default) leaves the system's own setting.
    /// </summary>
    /// <remarks>
    /// Every backend records the value; the window backend honours never-sleep where the platform lets a
    /// program hold the screen saver off (X11 with its screen-saver extension, Windows) and treats every
    /// other value as the system's setting, since a desktop program cannot choose the timeout itself.
    /// </remarks>
    public int SleepTimeout { get; set; } = ScreenSleep.SystemSetting;

    /// <summary>Set by the backend when the window opens or is resized.</summary>
    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
