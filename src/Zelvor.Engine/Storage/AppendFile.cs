using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Zelvor.Engine;

/// <summary>
/// The one way the game adds to a file (logs, event lines, queues), under the rules of <see cref="AtomicFile"/>:
/// its folder lies inside the containing folder once every link is resolved, and the file is missing or a
/// regular file. It is opened without following a link and without blocking, so a FIFO cannot hold the
/// thread; a link, a FIFO, a device or a folder at the name is left as it is and refused.
/// </summary>
public static partial class AppendFile
{
    /// <summary>The file opened for reading and adding at its end (made when missing), its folders made inside <paramref name="within"/>.</summary>
    /// <exception cref="IOException">Not a regular file, outside <paramref name="within"/>, or the open failed.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder may not be written.</exception>
    public static FileStream Open(string path, string within)
    {
        string full = Path.GetFullPath(path);
        string name = Path.GetFileName(full);
        if (name.Length == 0) throw new IOException(path + " names a folder, not a file");
        string target = Path.Combine(ContainedFolder.Create(Path.GetDirectoryName(full)!, within), name);
        // said plainly before the open refuses it with a system message
        var kind = FileKinds.Of(target);
        if (kind is not (FileKind.Missing or FileKind.Regular)) throw NotAppendable(path, kind);
        var fs = new FileStream(OpenHandle(target, path), FileAccess.ReadWrite, bufferSize: 0);
        fs.Seek(0, SeekOrigin.End);
        return fs;
    }

    /// <summary>Adds <paramref name="bytes"/> at the end of the file in one write.</summary>
    public static void AppendAllBytes(string path, ReadOnlySpan<byte> bytes, string within)
    {
        using var fs = Open(path, within);
        fs.Write(bytes);
    }

    private static IOException NotAppendable(string path, FileKind kind) =>
        new(path + " is " + FileKinds.Describe(kind) + "; only a regular file is added to, it is left as it is");

    private static SafeFileHandle OpenHandle(string target, string asked)
    {
        if (!OperatingSystem.IsLinux()) return File.OpenHandle(target, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        int fd = Native.Open(target, Native.ORdWr | Native.OCreat | Native.OAppend | Native.ONoFollow | FileKinds.Native.ONonBlock | FileKinds.Native.OCloExec, 0x1B6);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // a link or a FIFO put there since the look
            if (errno is Native.ELOOP or Native.ENXIO) throw NotAppendable(asked, FileKinds.Of(target));
            throw FileKinds.Native.Error(errno, asked);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var kind = FileKinds.OfOpen(fd);
        if (kind == FileKind.Regular) return handle;
        handle.Dispose();
        throw NotAppendable(asked, kind);
    }

    private static partial class Native
    {
        public const int ORdWr = 0x2;
        public const int OCreat = 0x40;
        public const int OAppend = 0x400;
        public const int ONoFollow = 0x20000;
        public const int ENXIO = 6;
        public const int ELOOP = 40;

        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Open(string path, int flags, int mode);
    }
}
