/*
 * Drives a real window through the host's screen and compares what the screen reports with what
 * was asked. Requests are followed by a few frames from Frames before any check, since the backend
 * and the window system need time to carry them out. The size test goes from window to full screen
 * and back, then below the minimum size. The focus test opens its own X connection to play another
 * program that takes the focus, and reads the result from the host's pause reasons.
 */
using System.Runtime.InteropServices;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Driftwater.Engine.Raylib.Tests.Display;

/// <summary>
/// The window takes the size and the full-screen mode that code asks for through the host's screen,
/// remembers its own size across full screen, and takes the focus back when asked. Skipped where no display
/// exists; runs beside no other window.
/// </summary>
[Trait("Category", "Display")]
[Collection(ScreenSleepTests.Name)]
public class WindowModeTests
{
    [Fact]
    public void The_window_opens_at_the_size_asked_fills_the_display_in_full_screen_and_gets_its_size_back()
    {
        Assert.SkipUnless(DisplayCheck.HasDisplay, "No display (DISPLAY / WAYLAND_DISPLAY unset): run under xvfb-run to check the window.");
        var backend = new RaylibBackend(new RaylibBackendOptions { Title = "Window mode test", VSync = false });
        using var host = new Host(new HostOptions { Backend = backend, InMemoryPreferences = true, LogToConsole = false });
        var screen = host.Screen;
        screen.RequestWindowSize(400, 700);
        Frames(host, 3);
        Assert.Equal((400, 700), (screen.Width, screen.Height));

        // Starts from the 400 × 700 set above, the size that has to survive full screen.
        screen.Fullscreen = true;
        Frames(host, 10);
        // Asked only now, as raylib can name the current monitor only while its window is open.
        var monitor = Rl.GetCurrentMonitor();
        Assert.Equal((Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor)), (screen.Width, screen.Height));
        // In full screen, Width and Height follow the display while WindowSize keeps the size to
        // return to.
        Assert.Equal((400, 700), screen.WindowSize);

        screen.Fullscreen = false;
        Frames(host, 10);
        Assert.Equal((400, 700), (screen.Width, screen.Height));

        // Too small a size is raised to the smallest window the player could make.
        screen.RequestWindowSize(100, 200);
        Frames(host, 10);
        // 100 × 200 comes back as the minimum in both directions, and WindowSize holds the raised
        // size, not the one asked for.
        Assert.Equal((RaylibBackend.MinWidth, RaylibBackend.MinHeight), (screen.Width, screen.Height));
        Assert.Equal((RaylibBackend.MinWidth, RaylibBackend.MinHeight), screen.WindowSize);
    }

    [Fact]
    public void A_window_that_lost_the_focus_takes_it_back_when_asked()
    {
        // The focus is taken away with Xlib calls, so a Wayland display alone is not enough here.
        Assert.SkipUnless(DisplayCheck.HasDisplay && OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No X display: run under xvfb-run to check the focus.");
        var display = XOpenDisplay(0);
        Assert.SkipWhen(display == 0, "The X display could not be opened.");
        try
        {
            var backend = new RaylibBackend(new RaylibBackendOptions { Title = "Window focus test", VSync = false });
            using var host = new Host(new HostOptions { Backend = backend, InMemoryPreferences = true, LogToConsole = false });
            // Gives the window the focus first, so that the loss below is a real change.
            host.Screen.RequestFocus();
            Frames(host, 10);
            // Masked to the focus flag, so another reason to pause would not disturb the check.
            Assert.Equal(PauseReason.None, host.PauseReasons & PauseReason.Focus);

            // Another client (as a window that opened over ours) takes the focus away.
            XSetInputFocus(display, XDefaultRootWindow(display), RevertToParent, CurrentTime);
            // Makes sure the server has moved the focus before the frames run; Xlib might
            // otherwise still hold the request in its buffer.
            XSync(display, 0);
            Frames(host, 10);
            Assert.Equal(PauseReason.Focus, host.PauseReasons & PauseReason.Focus);

            host.Screen.RequestFocus();
            Frames(host, 10);
            Assert.Equal(PauseReason.None, host.PauseReasons & PauseReason.Focus);
            // The request is used up once served; left set, it would go on asking for the focus.
            Assert.False(host.Screen.FocusRequested);
        }
        finally
        {
            // Runs after the host is disposed, because the using ends with the try block.
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// X protocol value: if the focused window stops being viewable, the focus goes to its parent.
    /// </summary>
    private const int RevertToParent = 2;
    /// <summary>
    /// Zero tells the server to use its own current time; it ignores focus requests older than the
    /// last focus change.
    /// </summary>
    private const nuint CurrentTime = 0;

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XSetInputFocus(nint display, nuint focus, int revertTo, nuint time);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);

    /// <summary>
    /// Each frame advances the game by 1/60 s, but the 10 ms pause is what gives the window system
    /// real time to answer: 10 frames wait at least about 100 ms.
    /// </summary>
    private static void Frames(Host host, int count)
    {
        for (var i = 0; i < count; i++)
        {
            host.RunFrame(1f / 60f);
            Thread.Sleep(10);
        }
    }
}
