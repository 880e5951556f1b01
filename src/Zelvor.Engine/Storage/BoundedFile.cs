using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Zelvor.Engine;

/// <summary>
/// The one way to read a file that comes from outside the game (settings, inbox files, scripts, remote
/// documents at a file address): only a regular file is read, and never more than its cap, whatever
/// length it claims (/proc files claim 0, devices never end). The file is opened without blocking, so a
/// FIFO cannot hold the thread; it is then refused.
/// </summary>
public static class BoundedFile
{
    /// <summary>The whole file, at most <paramref name="cap"/> bytes.</summary>
    /// <exception cref="FileNotFoundException">Nothing at the path.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    /// <exception cref="FileTooLargeException">Larger than the cap.</exception>
    /// <exception cref="IOException">Not a regular file, or a read failed.</exception>
    public static byte[] ReadAllBytes(string path, int cap)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cap);
        var bytes = Read(path, cap + 1L);
        if (bytes.Length > cap) throw new FileTooLargeException(path, cap);
        return bytes;
    }

    /// <summary>The file's first <paramref name="count"/> bytes, or all of it when it is shorter.</summary>
    /// <exception cref="FileNotFoundException">Nothing at the path.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    /// <exception cref="IOException">Not a regular file, or a read failed.</exception>
    public static byte[] ReadStart(string path, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        return Read(path, count);
    }

    private static byte[] Read(string path, long limit)
    {
        using var handle = OpenRegular(path);
        var buffer = new byte[Math.Min(limit, 16 * 1024)];
        int total = 0;
        while (total < limit)
        {
            if (total == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(limit, buffer.Length * 2L));
            int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n <= 0) break;
            total += n;
        }
        return total == buffer.Length ? buffer : buffer[..total];
    }

    /// <summary>The whole file as UTF-8 text (a byte-order mark is dropped), at most <paramref name="cap"/> bytes.</summary>
    public static string ReadAllText(string path, int cap)
    {
        var bytes = ReadAllBytes(path, cap);
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    private static SafeFileHandle OpenRegular(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            var kind = FileKinds.Of(path);
            if (kind == FileKind.Missing) throw new FileNotFoundException(path + " does not exist", path);
            if (kind == FileKind.Directory) throw new IOException(path + " is " + FileKinds.Describe(kind) + ", not a file");
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        int fd = FileKinds.Native.Open(path, FileKinds.Native.ORdOnly | FileKinds.Native.ONonBlock | FileKinds.Native.OCloExec);
        if (fd < 0) throw FileKinds.Native.Error(Marshal.GetLastPInvokeError(), path);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var kind = FileKinds.OfOpen(fd);
            if (kind != FileKind.Regular) throw new IOException(path + " is " + FileKinds.Describe(kind) + ", not a regular file; it is not read");
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }
}

/// <summary>A file longer than the reader's cap; nothing past the cap was read.</summary>
public sealed class FileTooLargeException(string path, int cap) : IOException(path + " is larger than " + cap + " bytes")
{
    public int Cap { get; } = cap;
}
