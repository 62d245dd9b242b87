using Driftwater.Engine.Core;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// The left mouse button's presses and releases over the game's window, as the window system reported them,
/// however close together. Raylib only polls the button's state once a frame, so a click whose press and
/// release both fall between two polls (a quick tap on a touchpad, an automated or remote click) never shows
/// in its state; these events do.
/// </summary>
/// <remarks>
/// Under X11 the events come from the XInput2 extension on a connection of the backend's own
/// (<see cref="X11ButtonEvents"/>), on Windows from the window's own messages (<see cref="Win32ButtonEvents"/>).
/// Where neither works (no libXi, no X server, another platform) <see cref="Open"/> gives null with one line in
/// the log, and the backend goes on with raylib's polling.
/// </remarks>
internal abstract class WindowButtonEvents : IDisposable
{
    /// <summary>
    /// The events of the platform's window system for the open raylib window, or null (with one log line
    /// saying why) when they cannot be had here.
    /// </summary>
    public static WindowButtonEvents? Open(Log log)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                return Win32ButtonEvents.Open(log);
            }

            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            {
                return X11ButtonEvents.Open(log);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info($"Mouse buttons: read by polling once a frame ({ex.Message.Split('\n')[0]}); a click shorter than a frame may be missed.");
            return null;
        }

        log.Info("Mouse buttons: read by polling once a frame on this platform; a click shorter than a frame may be missed.");
        return null;
    }

    /// <summary>True while the left button is held, as the last event read said.</summary>
    public bool IsDown { get; protected set; }

    /// <summary>
    /// Reads the events that arrived since the last call: how many presses over the window and how many releases
    /// (of a press that began over it) there were. <see cref="IsDown"/> then says how the button was left.
    /// </summary>
    public abstract void Read(out int presses, out int releases);

    /// <inheritdoc/>
    public abstract void Dispose();
}
