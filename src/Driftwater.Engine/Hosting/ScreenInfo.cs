using Driftwater.Engine.Services;

namespace Driftwater.Engine.Hosting;

/// <summary>
/// The size of the window's drawing area in pixels, and what code asks of the window: full screen, a
/// size, the screen-sleep setting.
/// </summary>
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

    /// <summary>
    /// Whether the window fills its display (borderless, at the display's own resolution). Setting it asks
    /// for the change: the window backend makes it when it next samples input, so <see cref="Width"/> and
    /// <see cref="Height"/> follow from the next frame on. A backend without a window keeps the value as set.
    /// </summary>
    public bool Fullscreen { get; set; }

    /// <summary>
    /// The window's size in pixels when it is not full screen: the one it opened with, kept current by the
    /// window backend as the player resizes the window (and left alone while it fills the display), so it
    /// is the size to remember for the next launch.
    /// </summary>
    public (int Width, int Height) WindowSize { get; private set; } = (540, 960);

    /// <summary>True from <see cref="RequestWindowSize"/> until the backend has applied it (<see cref="ClearWindowSizeRequest"/>).</summary>
    public bool WindowSizeRequested { get; private set; }

    /// <summary>
    /// Asks for a window of this size (at least 1 × 1): asked before the first frame, the window opens at
    /// it; later, the window backend resizes the window when it next samples input (once it is not full
    /// screen). A backend without a window takes it as its drawing area.
    /// </summary>
    public void RequestWindowSize(int width, int height)
    {
        WindowSize = (Math.Max(1, width), Math.Max(1, height));
        WindowSizeRequested = true;
    }

    /// <summary>True from <see cref="RequestFocus"/> until the backend has acted on it.</summary>
    public bool FocusRequested { get; private set; }

    /// <summary>
    /// Asks for the keyboard focus back for the window (after a window of the program's own that had it has
    /// closed): the window backend brings its window to the front and focuses it when it next samples input.
    /// A backend without a window drops the request.
    /// </summary>
    public void RequestFocus() => FocusRequested = true;

    /// <summary>The backend has acted on <see cref="RequestFocus"/>.</summary>
    public void ClearFocusRequest() => FocusRequested = false;

    /// <summary>Set by the backend when the window opens or is resized.</summary>
    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    /// <summary>For window backends: the size asked for by <see cref="RequestWindowSize"/> has been applied.</summary>
    public void ClearWindowSizeRequest() => WindowSizeRequested = false;

    /// <summary>For window backends: the window's size while it is not full screen (at least 1 × 1), as the player left it.</summary>
    public void RecordWindowSize(int width, int height) => WindowSize = (Math.Max(1, width), Math.Max(1, height));
}
