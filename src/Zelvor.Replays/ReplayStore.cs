using System.Globalization;
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Core;

namespace Zelvor.Replays;

/// <summary>
/// The replays folder of the data folder: the best run of each level ("level-07.replay") and of the
/// endless mode ("endless.replay"), and the last attempt ("last.replay"), each written atomically. A best
/// run is replaced only by a better one; a damaged best file is kept aside under a new name first, and one
/// that exists but cannot be read is left alone.
/// </summary>
/// <param name="within">The data folder the replays folder must lie in once links are resolved; nothing is written outside it.</param>
public sealed class ReplayStore(string folder, string? within = null)
{
    public const string FolderName = "replays";
    public const string LastFile = "last" + ReplayFile.Extension;

    private readonly Dictionary<int, GhostPath?> _ghosts = new();
    // an attempt may be kept on a worker while the game thread reads a best run for its ghost
    private readonly object _gate = new();

    public string Folder { get; } = folder;

    /// <summary>A run was kept as its level's new best (raised where it was kept: the game thread or the keeping worker).</summary>
    public event Action<Replay>? BestKept;
    public string LastPath => Path.Combine(Folder, LastFile);

    public string BestPath(int level) => Path.Combine(Folder, level == PlayerData.EndlessLevel
        ? "endless" + ReplayFile.Extension
        : "level-" + level.ToString("00", CultureInfo.InvariantCulture) + ReplayFile.Extension);

    public static ReplayStore InDataFolder(string dataDir) => new(Path.Combine(dataDir, FolderName), dataDir);

    /// <summary>Keeps an ended attempt as the last one, and as the level's best when it beats the stored best.</summary>
    public void Keep(Replay replay)
    {
        lock (_gate) KeepLocked(replay);
    }

    private void KeepLocked(Replay replay)
    {
        var bytes = ReplayFile.Write(replay);
        ReplayFile.WriteAtomic(LastPath, bytes, within);
        int level = replay.Header.Level;
        var path = BestPath(level);
        var stored = ReadBest(path, out bool mayReplace);
        if (!mayReplace) return;
        // a best run made on another course is no longer a run of this level
        if (stored is not null && stored.Header.CourseHash.AsSpan().SequenceEqual(replay.Header.CourseHash)
            && !replay.Header.Result.BetterThan(stored.Header.Result)) return;
        ReplayFile.WriteAtomic(path, bytes, within);
        _ghosts.Remove(level);
        BestKept?.Invoke(replay);
        Log.Info($"replays: best run of {(level == PlayerData.EndlessLevel ? "the endless mode" : "level " + level.ToString(CultureInfo.InvariantCulture))} kept ({replay.Header.Result})");
    }

    /// <summary>The stored best of a level; null when there is none or it is damaged (which is then kept aside).</summary>
    public Replay? Best(int level)
    {
        lock (_gate) return ReadBest(BestPath(level), out _);
    }

    /// <summary>The path of the level's best run for its ghost, read once per level and session.</summary>
    public GhostPath? GhostFor(int level)
    {
        lock (_gate) return GhostForLocked(level);
    }

    private GhostPath? GhostForLocked(int level)
    {
        if (_ghosts.TryGetValue(level, out var known)) return known;
        GhostPath? path = null;
        if (ReadBest(BestPath(level), out _) is { } best && best.Path.Length > 0
            && best.Header.CourseHash.AsSpan().SequenceEqual(CourseHash.Of(level)))
            path = best.GhostPath();
        _ghosts[level] = path;
        return path;
    }

    private Replay? ReadBest(string path, out bool mayReplace)
    {
        mayReplace = true;
        // a damaged best run is moved aside: never in a folder that leads out of the data folder
        try { if (within is not null) ContainedFolder.Existing(Folder, within); }
        catch (IOException e)
        {
            mayReplace = false;
            Log.Error($"replays: {path} is not read ({e.Message}); it is left as it is");
            return null;
        }
        var info = new FileInfo(path);
        if (Directory.Exists(path))
        {
            mayReplace = false;
            Log.Error($"replays: {path} is a folder, not a replay; it is left as it is");
            return null;
        }
        if (!info.Exists && info.LinkTarget is null) return null;
        try { return ReplayFile.Read(ReplayFile.ReadBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mayReplace = false;
            Log.Error($"replays: {path} cannot be read ({e.Message}); it is left as it is");
            return null;
        }
        catch (ReplayFormatException e)
        {
            if (info.LinkTarget is not null)
            {
                mayReplace = false;
                Log.Error($"replays: {path} {e.Message}; it is left as it is");
                return null;
            }
            try
            {
                var aside = DamagedFile.MoveAside(path);
                Log.Error($"replays: {path}: {e.Message}; kept as {aside}");
            }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                mayReplace = false;
                Log.Error($"replays: {path}: {e.Message}, and it cannot be moved aside ({m.Message}); it is left as it is");
            }
            return null;
        }
    }
}
