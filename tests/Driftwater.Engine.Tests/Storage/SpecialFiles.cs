using System.Runtime.InteropServices;

namespace Driftwater.Engine.Tests.Storage;

/// <summary>Things that are not regular files, made for tests (named pipes need Linux here).</summary>
internal static partial class SpecialFiles
{
    public static bool CanMakePipes => OperatingSystem.IsLinux();

    /// <summary>Makes a named pipe; reading it would block until a writer comes.</summary>
    public static string MakePipe(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (MkFifo(path, Convert.ToInt32("600", 8)) != 0)
        {
            throw new IOException($"mkfifo {path} failed: {Marshal.GetLastPInvokeError()}");
        }

        return path;
    }

    /// <summary>Makes a symbolic link at <paramref name="path"/> to <paramref name="target"/>.</summary>
    public static string MakeLink(string path, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.CreateSymbolicLink(path, target);
        return path;
    }

    [LibraryImport("libc", EntryPoint = "mkfifo", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MkFifo(string path, int mode);
}
