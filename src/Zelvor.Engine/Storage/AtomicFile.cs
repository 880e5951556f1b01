using System.Runtime.InteropServices;
using System.Text;

namespace Zelvor.Engine;

/// <summary>
/// The one way the game writes a file: a temporary file beside the target, created new (never through a
/// link), flushed to disk and renamed over the target, so a crash leaves the old or the new file, never a
/// torn one. The target must be missing or a regular file: a link, a folder, a FIFO or a device is left
/// standing and the write is refused. With a containing folder, the target's folder must lie inside it
/// once every link is resolved. A failed write leaves no temporary file behind.
/// </summary>
public static partial class AtomicFile
{
    public const string TempSuffix = ".tmp";

    public static void WriteAllText(string path, string text, string? within = null) =>
        WriteAllBytes(path, Encoding.UTF8.GetBytes(text), within);

    /// <exception cref="IOException">The target is not a regular file, lies outside <paramref name="within"/>, or the write failed.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? within = null)
    {
        string full = Path.GetFullPath(path);
        string name = Path.GetFileName(full);
        if (name.Length == 0) throw new IOException(path + " names a folder, not a file");
        string dir = within is null ? CreateFolder(Path.GetDirectoryName(full)!) : CreateFolderWithin(Path.GetDirectoryName(full)!, within);
        string target = Path.Combine(dir, name);
        RefuseUnlessReplaceable(target, path);

        string tmp = target + TempSuffix;
        switch (FileKinds.Of(tmp))
        {
            case FileKind.Missing: break;
            case FileKind.Directory: throw new IOException(tmp + " is a folder; cannot write " + path);
            default: File.Delete(tmp); break; // a leftover of a crash, or a link someone put there: the name only is removed
        }
        bool created = false;
        try
        {
            // CreateNew fails on anything standing at the name, a link included: nothing is written through a link
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                created = true;
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            RefuseUnlessReplaceable(target, path);
            File.Move(tmp, target, overwrite: true);
            created = false;
        }
        finally
        {
            if (created) TryDelete(tmp);
        }
    }

    /// <summary>True when <paramref name="path"/>, with every link resolved, is <paramref name="root"/> or lies inside it.</summary>
    public static bool IsWithin(string path, string root) => Inside(Resolve(path), Resolve(root));

    /// <summary>The absolute path with every link resolved, as far as the path exists; the missing rest is appended.</summary>
    public static string Resolve(string path)
    {
        string full = Path.GetFullPath(path);
        string existing = full;
        var rest = new Stack<string>();
        while (FileKinds.Of(existing) == FileKind.Missing)
        {
            string? parent = Path.GetDirectoryName(existing);
            if (parent is null) return full;
            rest.Push(Path.GetFileName(existing));
            existing = parent;
        }
        string real = RealPath(existing);
        while (rest.Count > 0) real = Path.Combine(real, rest.Pop());
        return real;
    }

    private static void RefuseUnlessReplaceable(string target, string asked)
    {
        var kind = FileKinds.Of(target);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            throw new IOException(asked + " is " + FileKinds.Describe(kind) + "; only a new file or a regular file is written, it is left as it is");
    }

    private static string CreateFolder(string dir)
    {
        Directory.CreateDirectory(dir);
        return dir;
    }

    // walks down from the root one folder at a time, so no folder is made through a link that leads out
    private static string CreateFolderWithin(string dir, string root)
    {
        string fullRoot = Path.GetFullPath(root);
        string relative = Path.GetRelativePath(fullRoot, dir);
        if (relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(relative))
            throw new IOException(dir + " is outside " + fullRoot);
        Directory.CreateDirectory(fullRoot);
        string realRoot = RealPath(fullRoot);
        string current = realRoot;
        if (relative == ".") return current;
        foreach (var part in relative.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            switch (FileKinds.Of(next))
            {
                case FileKind.Missing:
                    Directory.CreateDirectory(next);
                    break;
                case FileKind.Directory:
                    break;
                case FileKind.Link:
                    next = RealPath(next);
                    if (!Inside(next, realRoot)) throw new IOException(Path.Combine(current, part) + " is a link that leads outside " + fullRoot + "; nothing is written there");
                    if (FileKinds.Of(next) != FileKind.Directory) throw new IOException(next + " is not a folder");
                    break;
                default:
                    throw new IOException(next + " is not a folder");
            }
            current = next;
        }
        return current;
    }

    private static bool Inside(string path, string root)
    {
        var cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        root = Path.TrimEndingDirectorySeparator(root);
        path = Path.TrimEndingDirectorySeparator(path);
        return path.Equals(root, cmp) || path.StartsWith(root + Path.DirectorySeparatorChar, cmp);
    }

    private static string RealPath(string path)
    {
        if (OperatingSystem.IsWindows()) return Path.GetFullPath(path);
        IntPtr p = Native.RealPath(path, IntPtr.Zero);
        if (p == IntPtr.Zero) throw FileKinds.Native.Error(Marshal.GetLastPInvokeError(), path);
        try { return Marshal.PtrToStringUTF8(p)!; }
        finally { Native.Free(p); }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static partial class Native
    {
        [LibraryImport("libc", EntryPoint = "realpath", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial IntPtr RealPath(string path, IntPtr resolved);

        [LibraryImport("libc", EntryPoint = "free")]
        public static partial void Free(IntPtr p);
    }
}
