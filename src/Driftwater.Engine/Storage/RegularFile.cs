using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Driftwater.Engine.Storage;

/// <summary>
/// Reading files that must be regular files of a bounded size: a named pipe, a device, a socket or a
/// folder at the path is refused without being read, and a named pipe never blocks the program.
/// </summary>
/// <remarks>
/// .NET gives no file type on Unix and its open blocks on a named pipe until a writer comes, so on
/// Linux the type comes from <c>stat</c> before anything is opened, and the file is then opened
/// non-blocking and checked once more through its handle (a file swapped for a pipe in between is
/// still refused). On Windows the file system holds no pipes; devices and folders are told apart by
/// their attributes. Other systems get the folder check only.
/// </remarks>
internal static partial class RegularFile
{
    // Linux's open flags and the place of st_mode and st_size in struct stat, per processor.
    private const int OpenReadOnlyNonBlocking = 0x800 /* O_NONBLOCK */ | 0x100 /* O_NOCTTY */ | 0x80000 /* O_CLOEXEC */;
    private const uint TypeMask = 0xF000;
    private const int StatBufferSize = 256;

    /// <summary>What is at <paramref name="path"/>, links followed, and its size in bytes (regular files).</summary>
    public static (FileKind Kind, long Size) Inspect(string path)
    {
        if (LinuxStat.Supported)
        {
            return LinuxStat.OfPath(path);
        }

        var info = new FileInfo(path);
        if (Directory.Exists(path))
        {
            return (FileKind.Directory, 0);
        }

        if (!info.Exists)
        {
            return (FileKind.Missing, 0);
        }

        return (info.Attributes & FileAttributes.Device) != 0 ? (FileKind.CharacterDevice, 0) : (FileKind.Regular, info.Length);
    }

    /// <summary>The whole file, which must be a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="IOException">Missing, not a regular file, too large or unreadable; the message says which.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var handle = OpenRegular(path, maxBytes, out var size);
        var bytes = new byte[size];
        var read = 0;
        while (read < bytes.Length)
        {
            var n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
            if (n == 0)
            {
                // The file shrank while it was read.
                return bytes[..read];
            }

            read += n;
        }

        return bytes;
    }

    /// <summary>The whole file as text (UTF-8 unless a byte order mark says otherwise); see <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>"a named pipe", "a folder", ... for messages.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a folder",
        FileKind.NamedPipe => "a named pipe",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };

    /// <summary>The message for a file that is too large.</summary>
    public static string TooLarge(long size, long maxBytes) =>
        $"it is {size:N0} bytes, more than the {maxBytes:N0} bytes allowed";

    private static SafeFileHandle OpenRegular(string path, long maxBytes, out int size)
    {
        var (kind, length) = Inspect(path);
        Refuse(kind, length, maxBytes);
        SafeFileHandle handle;
        if (LinuxStat.Supported)
        {
            handle = LinuxStat.OpenNonBlocking(path);
            (kind, length) = LinuxStat.OfHandle(handle);
            if (kind != FileKind.Regular || length > maxBytes)
            {
                handle.Dispose();
                Refuse(kind, length, maxBytes);
            }
        }
        else
        {
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            length = RandomAccess.GetLength(handle);
            if (length > maxBytes)
            {
                handle.Dispose();
                Refuse(kind, length, maxBytes);
            }
        }

        size = (int)length;
        return handle;
    }

    private static void Refuse(FileKind kind, long length, long maxBytes)
    {
        if (kind == FileKind.Missing)
        {
            throw new FileNotFoundException("no such file");
        }

        if (kind != FileKind.Regular)
        {
            throw new IOException($"it is {Describe(kind)}, not a regular file");
        }

        if (length > maxBytes || length > Array.MaxLength)
        {
            throw new IOException(TooLarge(length, Math.Min(maxBytes, Array.MaxLength)));
        }
    }

    /// <summary>stat, fstat and open from Linux's C library.</summary>
    private static unsafe partial class LinuxStat
    {
        public static readonly bool Supported = OperatingSystem.IsLinux()
            && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

        // x86-64 has its own struct stat; arm64 uses the generic one.
        private static readonly int ModeOffset = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16;
        private const int SizeOffset = 48;

        public static (FileKind, long) OfPath(string path)
        {
            var buffer = stackalloc byte[StatBufferSize];
            if (Stat(path, buffer) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                return errno is 2 /* ENOENT */ or 20 /* ENOTDIR */
                    ? (FileKind.Missing, 0)
                    : throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
            }

            return Decode(buffer);
        }

        public static (FileKind, long) OfHandle(SafeFileHandle handle)
        {
            var buffer = stackalloc byte[StatBufferSize];
            return FStat((int)handle.DangerousGetHandle(), buffer) == 0
                ? Decode(buffer)
                : throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        }

        public static SafeFileHandle OpenNonBlocking(string path)
        {
            var fd = Open(path, OpenReadOnlyNonBlocking);
            if (fd < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                var message = Marshal.GetPInvokeErrorMessage(errno);
                throw errno == 2 ? new FileNotFoundException(message) : errno == 13 ? new UnauthorizedAccessException(message) : new IOException(message);
            }

            return new SafeFileHandle(fd, ownsHandle: true);
        }

        private static (FileKind, long) Decode(byte* buffer)
        {
            var mode = *(uint*)(buffer + ModeOffset) & TypeMask;
            var kind = mode switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                0x1000 => FileKind.NamedPipe,
                0x2000 => FileKind.CharacterDevice,
                0x6000 => FileKind.BlockDevice,
                0xC000 => FileKind.Socket,
                _ => FileKind.Other,
            };
            return (kind, kind == FileKind.Regular ? *(long*)(buffer + SizeOffset) : 0);
        }

        [LibraryImport("libc", EntryPoint = "stat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int Stat(string path, byte* buffer);

        [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
        private static partial int FStat(int fd, byte* buffer);

        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int Open(string path, int flags);
    }
}
