/*
 * Checks the screen saver from a second X connection, separate from the window's own. The test
 * saves the server's settings, shortens the idle time to one second, then runs frames in real time
 * under each sleep setting and reads the saver's state. Those settings belong to the whole X
 * server and outlive the test, so the finally block puts them back whatever the assertions did.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Raylib;
using Driftwater.Engine.Services;

namespace Driftwater.Engine.Raylib.Tests.Display;

/// <summary>
/// The window holds the X screen saver off while the game asks for a display that never sleeps, and lets
/// it run again otherwise. The X server's screen saver is set to start after one idle second and its
/// state is read through the screen-saver extension. Skipped without an X display or the extension.
/// Runs on its own: raylib keeps one window per process, so no other window test may run beside it.
/// </summary>
[Trait("Category", "Display")]
[Collection(Name)]
public class ScreenSleepTests
{
    /// <summary>
    /// A constant because attributes need one; the other window test classes name the same
    /// collection, which keeps two windows from being open at once.
    /// </summary>
    public const string Name = "Screen saver (one window at a time)";

    /// <summary>
    /// State values as the screen-saver extension reports them.
    /// </summary>
    private const int ScreenSaverOff = 0;
    private const int ScreenSaverOn = 1;

    [Fact]
    public void Never_sleep_keeps_the_screen_saver_off_and_the_system_setting_lets_it_start()
    {
        Assert.SkipUnless(DisplayCheck.HasDisplay && OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No X display: run under xvfb-run to check the screen saver.");
        // Loading the library here turns a missing one into a skip; otherwise the first query
        // would throw.
        Assert.SkipUnless(NativeLibrary.TryLoad("libXss.so.1", out _), "The X screen-saver extension's library (libXss) is not installed.");

        // A null name makes Xlib use the DISPLAY variable.
        var display = XOpenDisplay(0);
        Assert.SkipWhen(display == 0, "The X display could not be opened.");
        XGetScreenSaver(display, out var timeout, out var interval, out var blanking, out var exposures);
        var backend = new RaylibBackend(new RaylibBackendOptions { Title = "Screen sleep test", VSync = false });
        try
        {
            using var host = new Host(new HostOptions { Backend = backend, InMemoryPreferences = true, LogToConsole = false });
            host.Screen.SleepTimeout = ScreenSleep.NeverSleep;
            // One frame lets the backend act on the setting before the idle time becomes short.
            host.RunFrame(1f / 60f);
            // Start after 1 s, no cycling interval, blanking preferred and exposures allowed.
            XSetScreenSaver(display, 1, 0, 1, 1);
            XResetScreenSaver(display);
            // Xlib buffers requests; this sends them and waits until the server has handled them,
            // so the wait below starts with the new timeout. The 0 keeps queued events.
            XSync(display, 0);

            // Longer than the one-second timeout, so a saver that wasn't held off would have
            // started by now.
            RunFor(host, seconds: 2.5);
            Assert.True(backend.HoldsScreenSaverOff);
            Assert.Equal(ScreenSaverOff, State(display));

            host.Screen.SleepTimeout = ScreenSleep.SystemSetting;
            RunFor(host, seconds: 2.5);
            Assert.False(backend.HoldsScreenSaverOff);
            Assert.Equal(ScreenSaverOn, State(display));
        }
        finally
        {
            // The host was disposed at the end of the try block, so the backend no longer runs
            // when the old values return.
            XSetScreenSaver(display, timeout, interval, blanking, exposures);
            XResetScreenSaver(display);
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// Measures real time, not frames, because the server's idle clock does the same. The 15 ms
    /// pause keeps it to about 166 frames at most in 2.5 s.
    /// </summary>
    private static void RunFor(Host host, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            host.RunFrame(1f / 60f);
            Thread.Sleep(15);
        }
    }

    private static int State(nint display)
    {
        var info = new ScreenSaverInfo();
        // The query returns 0 when the extension is missing on the server, which fails the test
        // instead of reading an unfilled struct as "off".
        Assert.NotEqual(0, XScreenSaverQueryInfo(display, XDefaultRootWindow(display), ref info));
        return info.State;
    }

    /// <summary>
    /// Must match the C struct XScreenSaverInfo in order and size: nuint stands for C's unsigned
    /// long, which is pointer-sized on Linux.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ScreenSaverInfo
    {
        public nuint Window;
        public int State;
        public int Kind;
        public nuint TilOrSince;
        public nuint Idle;
        public nuint EventMask;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XGetScreenSaver(nint display, out int timeout, out int interval, out int preferBlanking, out int allowExposures);

    [DllImport("libX11.so.6")]
    private static extern int XSetScreenSaver(nint display, int timeout, int interval, int preferBlanking, int allowExposures);

    [DllImport("libX11.so.6")]
    private static extern int XResetScreenSaver(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);

    [DllImport("libXss.so.1")]
    private static extern int XScreenSaverQueryInfo(nint display, nuint drawable, ref ScreenSaverInfo info);
}
