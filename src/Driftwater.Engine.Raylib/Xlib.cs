using System.Runtime.InteropServices;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// The calls of Xlib (libX11) that the backend's own X connections share: the mouse buttons' raw events and the
/// screen saver's hold each open a connection of their own beside raylib's.
/// </summary>
internal static partial class Xlib
{
    /// <summary>The library's file name.</summary>
    public const string Library = "libX11.so.6";

    [LibraryImport(Library)]
    public static partial nint XOpenDisplay(nint name);

    [LibraryImport(Library)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(Library)]
    public static partial int XFlush(nint display);

    [LibraryImport(Library)]
    public static partial int XSync(nint display, int discard);

    [LibraryImport(Library)]
    public static partial nint XDefaultRootWindow(nint display);
}
