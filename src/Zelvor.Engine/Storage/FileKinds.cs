using System.Runtime.InteropServices;

namespace Zelvor.Engine;

/// <summary>What stands at a path, as far as reading and replacing it is concerned.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    Link,
    /// <summary>A FIFO, a device or a socket: reading may block or never end, replacing it may break the system.</summary>
    Special,
}

/// <summary>
/// The kind of a path without following a link at its last part (Linux asks the kernel; elsewhere the
/// runtime's file information is the best there is, and FIFOs and devices pass as regular files).
/// </summary>
public static partial class FileKinds
{
    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsLinux()) return Statx(Native.AtFdCwd, path, Native.AtSymlinkNoFollow);
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Directory;
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>The kind of an open file (Linux only; <see cref="FileKind.Regular"/> elsewhere).</summary>
    internal static FileKind OfOpen(int fd) =>
        OperatingSystem.IsLinux() ? Statx(fd, "", Native.AtEmptyPath) : FileKind.Regular;

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a folder",
        FileKind.Link => "a symbolic link",
        _ => "a FIFO, device or socket",
    };

    private static FileKind Statx(int dirFd, string path, int flags)
    {
        Span<byte> buf = stackalloc byte[256];
        if (Native.Statx(dirFd, path, flags, Native.StatxType, ref MemoryMarshal.GetReference(buf)) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is Native.ENOENT or Native.ENOTDIR) return FileKind.Missing;
            throw Native.Error(errno, path);
        }
        int mode = BitConverter.ToUInt16(buf.Slice(28, 2)) & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            _ => FileKind.Special,
        };
    }

    internal static partial class Native
    {
        public const int AtFdCwd = -100;
        public const int AtSymlinkNoFollow = 0x100;
        public const int AtEmptyPath = 0x1000;
        public const int StatxType = 0x1;
        public const int ORdOnly = 0;
        public const int ONonBlock = 0x800;
        public const int OCloExec = 0x80000;
        public const int ENOENT = 2;
        public const int EACCES = 13;
        public const int ENOTDIR = 20;

        [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Statx(int dirFd, string path, int flags, int mask, ref byte buffer);

        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Open(string path, int flags);

        public static Exception Error(int errno, string path)
        {
            string why = Marshal.GetPInvokeErrorMessage(errno);
            return errno switch
            {
                ENOENT or ENOTDIR => new FileNotFoundException(path + ": " + why, path),
                EACCES => new UnauthorizedAccessException(path + ": " + why),
                _ => new IOException(path + ": " + why),
            };
        }
    }
}
