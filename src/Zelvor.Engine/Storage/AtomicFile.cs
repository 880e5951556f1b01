using System.Text;

namespace Zelvor.Engine;

/// <summary>
/// The one way the game writes a file: a temporary file beside the target, created new (never through a
/// link), flushed to disk and renamed over the target, so a crash leaves the old or the new file, never a
/// torn one. The target must be missing or a regular file: a link, a folder, a FIFO or a device is left
/// standing and the write is refused. With a containing folder, the target's folder must lie inside it
/// once every link is resolved. A failed write leaves no temporary file behind.
/// </summary>
public static class AtomicFile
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
        string dir = within is null ? CreateFolder(Path.GetDirectoryName(full)!) : ContainedFolder.Create(Path.GetDirectoryName(full)!, within);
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

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
