using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// Finds out, before raylib opens the window, whether it can: raylib does not stop when its window system
/// fails to start (no display, no OpenGL 3.3) and the process then dies in its first OpenGL call. On Linux
/// the probe connects to the X server itself (the window runs on X11, or XWayland in a Wayland session) and
/// makes, then drops, an OpenGL 3.3 core context of the kind raylib asks for. Elsewhere it finds nothing.
/// </summary>
public static unsafe class WindowProbe
{
    private const int GlxWindowBit = 0x1, GlxRgbaBit = 0x1, GlxDoubleBuffer = 5, GlxDrawableType = 0x8010, GlxRenderType = 0x8011, GlxXRenderable = 0x8012;
    private const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextProfileMask = 0x9126, GlxCoreProfileBit = 0x1;

    /// <summary>Set by the X error handler while the probe makes its context (X errors arrive on the probing thread).</summary>
    [ThreadStatic]
    private static bool _xError;

    /// <summary>What the window needs and this machine lacks, in one line that says what to do; null when it can open.</summary>
    public static string? WhyNoWindow() => WithDisplay(CheckOpenGl, out _);

    /// <summary>
    /// Whether the X server and its driver give an OpenGL 3.3 core context: one is made and dropped on a
    /// connection of its own, which takes from a few to about a hundred milliseconds (a software renderer),
    /// so a program can run it on another thread while it loads (nothing else may use X11 meanwhile).
    /// Null when it can, or when the display itself is the problem (<see cref="Hold"/> says that).
    /// </summary>
    public static string? WhyNoOpenGl()
    {
        var why = WithDisplay(CheckOpenGl, out var reached);
        return reached ? why : null;
    }

    /// <summary>
    /// Opens a connection to the X server and keeps it until disposed: while it is open the server has a client,
    /// so it does not reset between a probe's connection and the window's (an X server with no other client,
    /// such as a virtual one, resets when its last client leaves and refuses connections meanwhile). Null, with
    /// the line that says what to do, when it cannot connect; null without a line where there is no X11.
    /// </summary>
    public static IDisposable? Hold(out string? why)
    {
        why = Connect(out var x11, out var connection);
        return connection == 0 ? null : new Held(x11, connection);
    }

    /// <summary>Runs <paramref name="check"/> on a connection to the X server (with X11's library); the display's problem when there is none.</summary>
    private static string? WithDisplay(Func<nint, nint, string?> check, out bool reached)
    {
        reached = false;
        var why = Connect(out var x11, out var connection);
        if (connection == 0)
        {
            return why;
        }

        try
        {
            reached = true;
            return check(x11, connection);
        }
        finally
        {
            Close(x11, connection);
        }
    }

    /// <summary>A connection to the X server, or why there is none (and 0); on other systems neither.</summary>
    private static string? Connect(out nint x11, out nint connection)
    {
        x11 = 0;
        connection = 0;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "This Wayland session offers no X11 (DISPLAY is not set): the window runs through XWayland; turn XWayland on in your desktop's settings, or log in to an X11 session."
                : DisplayCheck.NoDisplayMessage;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out x11))
        {
            return "X11's client library (libX11.so.6) is missing: install it (Debian and Ubuntu: apt install libx11-6).";
        }

        // A server that is resetting (its last client just left) refuses for a moment: a few tries, 30 ms apart.
        var openDisplay = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        for (var attempt = 0; attempt < 10 && (connection = openDisplay(null)) == 0; attempt++)
        {
            Thread.Sleep(30);
        }

        return connection != 0 ? null
            : $"Cannot connect to the X display '{display}': is its X server (or XWayland) running, and may this user use it (XAUTHORITY)? On a machine without one, start the game under a virtual display: xvfb-run -a ./Driftwater.";
    }

    private static void Close(nint x11, nint connection) =>
        ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(connection);

    private sealed class Held(nint x11, nint connection) : IDisposable
    {
        private nint _connection = connection;

        public void Dispose()
        {
            if (_connection != 0)
            {
                Close(x11, _connection);
                _connection = 0;
            }
        }
    }

    /// <summary>Whether this X server and driver give an OpenGL 3.3 core context (the one raylib asks for).</summary>
    private static string? CheckOpenGl(nint x11, nint connection)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            return "OpenGL's library (libGL.so.1) is missing: install Mesa (Debian and Ubuntu: apt install libgl1 libglx-mesa0 libgl1-mesa-dri) or your graphics driver.";
        }

        var queryExtension = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
        int errorBase, eventBase;
        if (queryExtension(connection, &errorBase, &eventBase) == 0)
        {
            return "The X server offers no OpenGL (its GLX extension is missing): install Mesa (apt install libglx-mesa0 libgl1-mesa-dri), or start the X server with GLX.";
        }

        var defaultScreen = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        var chooseConfig = (delegate* unmanaged<nint, int, int*, int*, nint*>)NativeLibrary.GetExport(gl, "glXChooseFBConfig");
        var configAttributes = stackalloc int[] { GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
        int count;
        var configs = chooseConfig(connection, defaultScreen(connection), configAttributes, &count);
        if (configs == null || count == 0)
        {
            return "The OpenGL driver offers no double-buffered colour window: update the graphics driver, or use Mesa's software renderer (LIBGL_ALWAYS_SOFTWARE=1).";
        }

        try
        {
            fixed (byte* name = "glXCreateContextAttribsARB"u8)
            {
                var getProc = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");
                var createContext = (delegate* unmanaged<nint, nint, nint, int, int*, nint>)getProc(name);
                if (createContext == null)
                {
                    return "The OpenGL driver cannot make an OpenGL 3.3 context (no GLX_ARB_create_context): update the graphics driver, or use Mesa's software renderer (LIBGL_ALWAYS_SOFTWARE=1).";
                }

                var setErrorHandler = (delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, nint, int>, nint>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
                var sync = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
                var destroyContext = (delegate* unmanaged<nint, nint, void>)NativeLibrary.GetExport(gl, "glXDestroyContext");
                var contextAttributes = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxCoreProfileBit, 0 };

                // A refused context is an X error, whose default handler ends the process: catch it for the probe.
                _xError = false;
                var previous = setErrorHandler(&OnXError);
                nint context;
                try
                {
                    context = createContext(connection, configs[0], 0, 1, contextAttributes);
                    sync(connection, 0);
                }
                finally
                {
                    setErrorHandler((delegate* unmanaged[Cdecl]<nint, nint, int>)previous);
                }

                if (context == 0 || _xError)
                {
                    return "The OpenGL driver does not offer OpenGL 3.3, which the game needs: update the graphics driver, or use Mesa's software renderer (LIBGL_ALWAYS_SOFTWARE=1), or play on a machine with newer graphics.";
                }

                destroyContext(connection, context);
                return null;
            }
        }
        finally
        {
            free(configs);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(nint display, nint errorEvent)
    {
        _xError = true;
        return 0;
    }
}
