using System.Globalization;
using Zelvor.Engine;

namespace Zelvor.Hosting;

/// <summary>
/// One game at a time on a data folder: a host holds "zelvor.lock" in it for its whole run, so a second game
/// started on the same folder is refused with one line instead of two games writing over each other's saves.
/// </summary>
public static class DataFolderLock
{
    public const string FileName = "zelvor.lock";

    /// <summary>The held lock; let go of it when the run ends.</summary>
    /// <exception cref="UsageException">Another game holds the folder, or the lock file cannot be made.</exception>
    public static IDisposable Take(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        LockFile? held;
        string holder;
        try { held = LockFile.TryTake(path, dataDir, Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n", out holder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"data folder {dataDir} cannot be locked for this game ({e.Message})");
        }
        if (held is not null) return held;
        // the note is the other game's process id; anything else in the file is not repeated
        var process = int.TryParse(holder.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? $" (process {pid})" : "";
        throw new UsageException($"data folder {dataDir} is in use by another Zelvor game{process}; close it first, or give this one another --data-dir");
    }
}
