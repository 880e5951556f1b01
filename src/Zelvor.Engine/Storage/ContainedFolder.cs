using System.Runtime.InteropServices;

namespace Zelvor.Engine;

/// <summary>
/// Folders inside a containing folder (the data folder): every folder on the way from it is looked at, so
/// none is made, written or read through a link that leads out. A link that stays inside is followed.
/// </summary>
public static partial class ContainedFolder
{
    /// <summary>Makes <paramref name="dir"/> and the folders on the way inside <paramref name="root"/>, one at a time; returns its real path.</summary>
    /// <exception cref="IOException">A folder on the way leads outside, or is not a folder.</exception>
    /// <exception cref="UnauthorizedAccessException">A folder may not be made.</exception>
    public static string Create(string dir, string root) => Walk(dir, root, create: true)!;

    /// <summary>The real path of <paramref name="dir"/> inside <paramref name="root"/>, or null when it (or a folder on the way) is missing.</summary>
    /// <exception cref="IOException">A folder on the way leads outside, or is not a folder.</exception>
    public static string? Existing(string dir, string root) => Walk(dir, root, create: false);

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

    private static string? Walk(string dir, string root, bool create)
    {
        string fullRoot = Path.GetFullPath(root);
        string relative = Path.GetRelativePath(fullRoot, Path.GetFullPath(dir));
        if (relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(relative))
            throw new IOException(dir + " is outside " + fullRoot);
        if (create) Directory.CreateDirectory(fullRoot);
        else if (FileKinds.Of(fullRoot) == FileKind.Missing) return null;
        string realRoot = RealPath(fullRoot);
        string current = realRoot;
        if (relative == ".") return current;
        foreach (var part in relative.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            switch (FileKinds.Of(next))
            {
                case FileKind.Missing:
                    if (!create) return null;
                    Directory.CreateDirectory(next);
                    break;
                case FileKind.Directory:
                    break;
                case FileKind.Link:
                    next = RealPath(next);
                    if (!Inside(next, realRoot)) throw new IOException(Path.Combine(current, part) + " is a link that leads outside " + fullRoot + "; nothing is written or read there");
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

    private static partial class Native
    {
        [LibraryImport("libc", EntryPoint = "realpath", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial IntPtr RealPath(string path, IntPtr resolved);

        [LibraryImport("libc", EntryPoint = "free")]
        public static partial void Free(IntPtr p);
    }
}
