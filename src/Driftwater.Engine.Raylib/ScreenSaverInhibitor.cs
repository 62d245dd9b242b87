using System.Runtime.InteropServices;
using static Driftwater.Engine.Raylib.Xlib;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// Holds the screen saver (and the display's power saving) off while the game asks for a display that
/// never sleeps. Neither raylib nor GLFW offers this for a window that is not full screen, so the
/// backend asks the platform itself: under X11 through the screen-saver extension's suspend request
/// (libXss), on Windows through the thread's execution state. Elsewhere, or where the library is
/// missing, it does nothing.
/// </summary>
/// <remarks>
/// The X server ties a suspension to the client connection that asked for it, so the inhibitor keeps a
/// connection of its own open while it holds the screen saver off; closing it (or the process ending)
/// lets the screen saver run again.
/// </remarks>
internal sealed partial class ScreenSaverInhibitor : IDisposable
{
    private const string Xss = "libXss.so.1";
    private const uint EsContinuous = 0x80000000;
    private const uint EsDisplayRequired = 0x00000002;

    private nint _display;
    private bool _unavailable;

    /// <summary>True while the screen saver is held off.</summary>
    public bool IsHolding { get; private set; }

    /// <summary>Holds the screen saver off (<paramref name="keepAwake"/>) or lets it run again.</summary>
    public void Apply(bool keepAwake)
    {
        if (keepAwake == IsHolding || _unavailable)
        {
            return;
        }

        try
        {
            IsHolding = keepAwake ? Hold() : Release();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // The platform has no way to do it here (no X11 screen-saver extension): nothing to hold.
            _unavailable = true;
            IsHolding = false;
            CloseDisplay();
        }
    }

    /// <inheritdoc/>
    public void Dispose() => Apply(false);

    private bool Hold()
    {
        if (OperatingSystem.IsWindows())
        {
            return SetThreadExecutionState(EsContinuous | EsDisplayRequired) != 0;
        }

        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // macOS, or Wayland without X11: no request that a window may make.
            _unavailable = true;
            return false;
        }

        _display = XOpenDisplay(0);
        if (_display == 0)
        {
            _unavailable = true;
            return false;
        }

        XScreenSaverSuspend(_display, 1);
        XFlush(_display);
        return true;
    }

    private bool Release()
    {
        if (OperatingSystem.IsWindows())
        {
            SetThreadExecutionState(EsContinuous);
            return false;
        }

        if (_display != 0)
        {
            // Closing the connection ends the suspension as well; the explicit request says what is meant.
            XScreenSaverSuspend(_display, 0);
            CloseDisplay();
        }

        return false;
    }

    private void CloseDisplay()
    {
        if (_display != 0)
        {
            XCloseDisplay(_display);
            _display = 0;
        }
    }

    [LibraryImport(Xss)]
    private static partial void XScreenSaverSuspend(nint display, int suspend);

    [LibraryImport("kernel32.dll")]
    private static partial uint SetThreadExecutionState(uint flags);
}
