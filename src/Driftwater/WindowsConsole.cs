using System.Runtime.InteropServices;

namespace Driftwater;

/// <summary>
/// On Windows the game is a window program, so no console window opens behind it; started from a terminal it
/// attaches to that terminal's console, so its lines (help, errors, autoplay) still show there. Output that is
/// redirected to a file or a pipe already has its handles and is left as it is.
/// </summary>
internal static partial class WindowsConsole
{
    private const int StdOutput = -11, StdError = -12;
    private const uint AttachParentProcess = 0xFFFFFFFF;
    private const uint GenericWrite = 0x40000000, FileShareWrite = 0x2, OpenExisting = 3;

    /// <summary>Attaches to the console of the process that started this one, where there is one; call before anything is printed.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows() || (Valid(GetStdHandle(StdOutput)) && Valid(GetStdHandle(StdError))) || !AttachConsole(AttachParentProcess))
        {
            return;
        }

        foreach (var stream in new[] { StdOutput, StdError })
        {
            if (!Valid(GetStdHandle(stream)))
            {
                var console = CreateFileW("CONOUT$", GenericWrite, FileShareWrite, 0, OpenExisting, 0, 0);
                if (Valid(console))
                {
                    SetStdHandle(stream, console);
                }
            }
        }
    }

    private static bool Valid(nint handle) => handle != 0 && handle != -1;

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, nint handle);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint process);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint disposition, uint flags, nint template);
}
