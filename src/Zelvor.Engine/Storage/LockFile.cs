using System.Runtime.InteropServices;
using System.Text;

namespace Zelvor.Engine;

/// <summary>
/// A lock on a file, held while this object lives. The system lets go of it when the process ends, a crash
/// included, so a lock file left behind never shuts anyone out. The file is opened by <see cref="AppendFile"/>'s
/// rules (a regular file inside the containing folder, never through a link) and holds the holder's note.
/// </summary>
public sealed partial class LockFile : IDisposable
{
    private readonly FileStream _file;

    private LockFile(FileStream file) => _file = file;

    /// <summary>The lock, or null when another holds it; <paramref name="heldBy"/> is then the note its holder left (at most 64 bytes of it).</summary>
    /// <exception cref="IOException">The file cannot be opened or locked.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public static LockFile? TryTake(string path, string within, string note, out string heldBy)
    {
        heldBy = "";
        var fs = AppendFile.Open(path, within);
        try
        {
            if (OperatingSystem.IsLinux() && Native.Flock((int)fs.SafeFileHandle.DangerousGetHandle(), Native.LockEx | Native.LockNb) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno != Native.EWouldBlock) throw new IOException(path + " cannot be locked: " + Marshal.GetPInvokeErrorMessage(errno));
                var held = new byte[64];
                fs.Seek(0, SeekOrigin.Begin);
                heldBy = Encoding.UTF8.GetString(held, 0, fs.Read(held));
                fs.Dispose();
                return null;
            }
            fs.SetLength(0);
            fs.Write(Encoding.UTF8.GetBytes(note));
            return new LockFile(fs);
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    public void Dispose() => _file.Dispose();

    private static partial class Native
    {
        public const int LockEx = 2;
        public const int LockNb = 4;
        public const int EWouldBlock = 11;

        [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
        public static partial int Flock(int fd, int operation);
    }
}
