namespace Zelvor.Engine;

/// <summary>Where a game's content (art/, levels/, blocks/, audio/, fonts/) is found when the host names none.</summary>
public static class ContentFolder
{
    /// <summary>
    /// $ZELVOR_CONTENT_DIR, else the nearest "content" folder beside the program or above it, else the
    /// nearest above the working folder; "content" beside the program when there is none.
    /// </summary>
    public static string Find()
    {
        var env = Environment.GetEnvironmentVariable("ZELVOR_CONTENT_DIR");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "art")) || Directory.Exists(Path.Combine(candidate, "levels"))
                    || Directory.Exists(Path.Combine(candidate, "audio")))
                    return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
