using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Driftwater.Engine.Core;
using Rl = Raylib_cs.Raylib;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// The left button's presses and releases from the game window's own messages on Windows: the window procedure
/// is subclassed, so every <c>WM_LBUTTONDOWN</c> and <c>WM_LBUTTONUP</c> is counted before GLFW's own procedure
/// handles it as before. The messages are delivered on the main thread (the window's), inside raylib's poll.
/// </summary>
/// <remarks>
/// The procedure is a static unmanaged entry point, so nothing can be collected while Windows holds it; the
/// counts live in statics, which is safe because a process has one raylib window. Disposing puts the original
/// procedure back while the window still exists.
/// </remarks>
[SupportedOSPlatform("windows")]
internal sealed unsafe partial class Win32ButtonEvents : WindowButtonEvents
{
    private const int GwlpWndProc = -4;
    private const uint WmLButtonDown = 0x0201;
    private const uint WmLButtonUp = 0x0202;
    private const uint WmLButtonDoubleClick = 0x0203;

    private static nint _original;
    private static int _presses;
    private static int _releases;
    private static bool _down;

    private readonly nint _window;

    private Win32ButtonEvents(nint window)
    {
        _window = window;
    }

    /// <summary>Subclasses the raylib window's procedure, or gives null with one log line.</summary>
    public static new Win32ButtonEvents? Open(Log log)
    {
        var window = (nint)Rl.GetWindowHandle();
        if (window == 0 || _original != 0)
        {
            log.Info("Mouse buttons: read by polling once a frame (no window to listen to); a click shorter than a frame may be missed.");
            return null;
        }

        delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint> procedure = &WindowProcedure;
        var original = SetWindowLongPtrW(window, GwlpWndProc, (nint)procedure);
        if (original == 0)
        {
            log.Info("Mouse buttons: read by polling once a frame (the window's messages could not be read); a click shorter than a frame may be missed.");
            return null;
        }

        _original = original;
        _presses = 0;
        _releases = 0;
        _down = false;
        return new Win32ButtonEvents(window);
    }

    /// <inheritdoc/>
    public override void Read(out int presses, out int releases)
    {
        presses = _presses;
        releases = _releases;
        _presses = 0;
        _releases = 0;
        IsDown = _down;
    }

    /// <inheritdoc/>
    public override void Dispose()
    {
        if (_original != 0)
        {
            SetWindowLongPtrW(_window, GwlpWndProc, _original);
            _original = 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvStdcall)])]
    private static nint WindowProcedure(nint window, uint message, nint wParam, nint lParam)
    {
        // A double click's second press comes as its own message instead of a second WM_LBUTTONDOWN.
        if ((message == WmLButtonDown || message == WmLButtonDoubleClick) && !_down)
        {
            _presses++;
            _down = true;
        }
        else if (message == WmLButtonUp && _down)
        {
            _releases++;
            _down = false;
        }

        return CallWindowProcW(_original, window, message, wParam, lParam);
    }

    [LibraryImport("user32.dll")]
    private static partial nint SetWindowLongPtrW(nint window, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint previous, nint window, uint message, nint wParam, nint lParam);
}
