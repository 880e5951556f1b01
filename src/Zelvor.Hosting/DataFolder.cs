namespace Zelvor.Hosting;

/// <summary>Where the game keeps what it stores: --data-dir, else $ZELVOR_DATA_DIR, else $XDG_DATA_HOME/zelvor, else ~/.local/share/zelvor.</summary>
public static class DataFolder
{
    public const string PreferencesFile = "preferences.json";

    public static string Resolve(string? fromCommandLine)
    {
        if (!string.IsNullOrWhiteSpace(fromCommandLine)) return Path.GetFullPath(fromCommandLine);
        var env = Environment.GetEnvironmentVariable("ZELVOR_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // XDG asks that relative values be ignored
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "zelvor");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "zelvor");
    }

    /// <summary>
    /// The full path of a file the game names relative to the data folder. Absolute paths and paths that
    /// climb out of the folder are refused (null), so a game text can never write elsewhere.
    /// </summary>
    public static string? Inside(string dataDir, string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || Path.IsPathRooted(relativePath)) return null;
        var root = Path.GetFullPath(dataDir);
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
