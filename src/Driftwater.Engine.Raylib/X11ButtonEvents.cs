using System.Runtime.InteropServices;
using Driftwater.Engine.Core;
using static Driftwater.Engine.Raylib.Xlib;
using Rl = Raylib_cs.Raylib;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// The left button's presses and releases from the X server's input extension (XInput2), on a connection of
/// this class's own: raw button events, which the server sends to every client that asks for them on the root
/// window, whichever window has the pointer or a grab. A press counts when the pointer is over the game's
/// window and no other window covers it there; a release counts when it ends such a press, wherever it is.
/// </summary>
/// <remarks>
/// The game's window is found among the root's windows (and their children, for a window manager's frames) by
/// the process id that GLFW stores on it (<c>_NET_WM_PID</c>). Everything here runs on the main thread, which
/// alone uses this connection; an X error on it (a window that closed while it was looked at) is caught by a
/// handler set only around these calls, so Xlib never ends the process for it.
/// </remarks>
internal sealed unsafe partial class X11ButtonEvents : WindowButtonEvents
{
    private const string X11 = Xlib.Library;
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;
    private const int LeftButton = 1;
    private const nint XaCardinal = 6;

    private readonly nint _display;
    private readonly nint _root;
    private readonly nint _window;
    private readonly nint _topLevel;
    private readonly int _opcode;
    private readonly byte[] _event = new byte[192];

    private X11ButtonEvents(nint display, nint root, nint window, nint topLevel, int opcode)
    {
        _display = display;
        _root = root;
        _window = window;
        _topLevel = topLevel;
        _opcode = opcode;
    }

    /// <summary>Opens the connection and asks for the raw button events, or gives null with one log line.</summary>
    public static new X11ButtonEvents? Open(Log log)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            log.Info("Mouse buttons: read by polling once a frame (no X11 display); a click shorter than a frame may be missed.");
            return null;
        }

        var display = XOpenDisplay(0);
        if (display == 0)
        {
            log.Info("Mouse buttons: read by polling once a frame (the X display did not open a second connection); a click shorter than a frame may be missed.");
            return null;
        }

        string? why = null;
        var root = XDefaultRootWindow(display);
        int opcode = 0, major = 2, minor = 2;
        nint window = 0, topLevel = 0;
        if (XQueryExtension(display, "XInputExtension", out opcode, out _, out _) == 0)
        {
            why = "the X server has no input extension";
        }
        else if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
        {
            why = "the X server's input extension is older than XInput2";
        }
        else if ((window = FindOwnWindow(display, root)) == 0)
        {
            why = "the game's window was not found among the X server's windows";
        }
        else
        {
            topLevel = TopLevelOf(display, root, window);
            var mask = stackalloc byte[3];
            mask[0] = 0;
            mask[1] = 0;
            mask[2] = 0;
            SetBit(mask, XiRawButtonPress);
            SetBit(mask, XiRawButtonRelease);
            var masks = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 3, Mask = mask };
            if (XISelectEvents(display, root, &masks, 1) != 0)
            {
                why = "the X server refused the raw button events";
            }

            XFlush(display);
        }

        if (why is not null)
        {
            XCloseDisplay(display);
            log.Info($"Mouse buttons: read by polling once a frame ({why}); a click shorter than a frame may be missed.");
            return null;
        }

        return new X11ButtonEvents(display, root, window, topLevel, opcode);
    }

    /// <inheritdoc/>
    public override void Read(out int presses, out int releases)
    {
        presses = 0;
        releases = 0;
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            fixed (byte* ev = _event)
            {
                while (XPending(_display) > 0)
                {
                    XNextEvent(_display, ev);
                    var cookie = (XGenericEventCookie*)ev;
                    if (cookie->Type != GenericEvent || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0)
                    {
                        continue;
                    }

                    var raw = (XIRawEvent*)cookie->Data;
                    if (raw->Detail == LeftButton)
                    {
                        if (cookie->EvType == XiRawButtonPress && !IsDown && PointerOverWindow())
                        {
                            presses++;
                            IsDown = true;
                        }
                        else if (cookie->EvType == XiRawButtonRelease && IsDown)
                        {
                            releases++;
                            IsDown = false;
                        }
                    }

                    XFreeEventData(_display, cookie);
                }
            }
        }
        finally
        {
            XSetErrorHandler(previous);
        }
    }

    /// <inheritdoc/>
    public override void Dispose() => XCloseDisplay(_display);

    /// <summary>True when the pointer is inside the game's window and the top-level window under it is the game's.</summary>
    private bool PointerOverWindow()
    {
        if (XQueryPointer(_display, _root, out _, out var child, out _, out _, out _, out _, out _) == 0 || child != _topLevel)
        {
            return false;
        }

        if (XQueryPointer(_display, _window, out _, out _, out _, out _, out var x, out var y, out _) == 0)
        {
            return false;
        }

        return x >= 0 && y >= 0 && x < Rl.GetScreenWidth() && y < Rl.GetScreenHeight();
    }

    /// <summary>The window that carries this process's id, searched three levels deep under the root, or 0.</summary>
    private static nint FindOwnWindow(nint display, nint root)
    {
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            var atom = XInternAtom(display, "_NET_WM_PID", 1);
            return atom == 0 ? 0 : Search(display, root, atom, (ulong)Environment.ProcessId, depth: 3);
        }
        finally
        {
            XSync(display, 0);
            XSetErrorHandler(previous);
        }
    }

    private static nint Search(nint display, nint window, nint atom, ulong pid, int depth)
    {
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0)
        {
            return 0;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                if (PidOf(display, children[i], atom) == pid)
                {
                    return children[i];
                }
            }

            for (var i = 0; depth > 1 && i < count; i++)
            {
                var found = Search(display, children[i], atom, pid, depth - 1);
                if (found != 0)
                {
                    return found;
                }
            }

            return 0;
        }
        finally
        {
            if (children != null)
            {
                XFree(children);
            }
        }
    }

    private static ulong PidOf(nint display, nint window, nint atom)
    {
        if (XGetWindowProperty(display, window, atom, 0, 1, 0, XaCardinal, out _, out var format, out var items, out _, out var data) != 0 || data == null)
        {
            return 0;
        }

        // Format 32 items are stored as C longs.
        var pid = format == 32 && items == 1 ? *(ulong*)data : 0;
        XFree(data);
        return pid;
    }

    /// <summary>The ancestor of <paramref name="window"/> that is a child of the root (a window manager's frame), or the window itself.</summary>
    private static nint TopLevelOf(nint display, nint root, nint window)
    {
        var current = window;
        for (var i = 0; i < 16; i++)
        {
            if (XQueryTree(display, current, out _, out var parent, out var children, out _) == 0)
            {
                return window;
            }

            if (children != null)
            {
                XFree(children);
            }

            if (parent == root || parent == 0)
            {
                return current;
            }

            current = parent;
        }

        return window;
    }

    private static void SetBit(byte* mask, int bit) => mask[bit >> 3] |= (byte)(1 << (bit & 7));

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int IgnoreError(nint display, nint error) => 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint* children, out uint count);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);

    [LibraryImport(X11)]
    private static partial int XQueryPointer(nint display, nint window, out nint root, out nint child, out int rootX, out int rootY, out int x, out int y, out uint mask);

    [LibraryImport(X11)]
    private static partial int XFree(void* data);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, byte* ev);

    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial delegate* unmanaged[Cdecl]<nint, nint, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
