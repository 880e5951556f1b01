using Zelvor.Engine;

namespace Zelvor.Platform.Local;

/// <summary>
/// The stand-ins' files in the data folder: read through the engine's bounded reader, written through its
/// atomic writer (never through a link, never over anything but a regular file), damaged ones kept aside.
/// </summary>
internal static class DataFiles
{
    /// <summary>Every data file of the stand-ins is small; a larger one is not theirs.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>The file's text, or null when nothing is there.</summary>
    /// <exception cref="IOException">It is there but cannot be read: not a regular file, too large, a failing disk.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    public static string? ReadText(string path, int cap = MaxBytes)
    {
        if (FileKinds.Of(path) == FileKind.Missing) return null;
        try { return BoundedFile.ReadAllText(path, cap); }
        catch (FileNotFoundException) { return null; }
    }

    /// <summary>Writes through a temporary file and a rename, so a crash leaves the old or the new file, never half of one;
    /// with <paramref name="within"/>, only inside that folder once links are resolved.</summary>
    public static void WriteAtomic(string path, string text, string? within = null) => AtomicFile.WriteAllText(path, text, within);

    /// <summary>Moves a damaged file aside under a name of its own and logs it; returns the new name.</summary>
    public static string? KeepAside(string path, string what)
    {
        try
        {
            var aside = DamagedFile.MoveAside(path);
            Log.Error("services: " + what + " in " + path + " is damaged; kept as " + aside + ", starting afresh");
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("services: " + what + " in " + path + " is damaged and cannot be moved aside (" + e.Message + ")");
            return null;
        }
    }
}

/// <summary>The install identifier: a random id kept in the data folder (never a hardware id).</summary>
internal static class InstallId
{
    public const string FileName = "install-id";

    public static string Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            if (DataFiles.ReadText(path, 1024) is { } text)
            {
                if (Guid.TryParseExact(text.Trim(), "D", out var g)) return g.ToString("D");
                DataFiles.KeepAside(path, "the install id");
            }
            var id = Guid.NewGuid().ToString("D");
            DataFiles.WriteAtomic(path, id + "\n", dataDir);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("services: install id cannot be kept in " + dataDir + " (" + e.Message + "); using one for this run only");
            return Guid.NewGuid().ToString("D");
        }
    }
}
