using System.Text;
using System.Text.Json;
using Zelvor.Engine;

namespace Zelvor.Platform.Local.Online;

/// <summary>
/// Scores waiting for the server, one file each (written atomically) holding its submission id, board,
/// name, score and replay. A file leaves the queue when the server accepted the score, or, refused, moves
/// to "online/scores-refused/" so nothing the player earned is silently deleted. The ghosts offered to the
/// server wait the same way in a queue of their own ("online/ghosts/", <see cref="ForGhosts"/>).
/// </summary>
internal sealed class ScoreQueue
{
    public const string Folder = "online/scores";
    public const string RefusedFolder = "online/scores-refused";
    public const string GhostFolder = "online/ghosts";
    public const string GhostRefusedFolder = "online/ghosts-refused";

    /// <summary>A queued score holds its replay as base64; nothing the game wrote is larger.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private readonly string _dir;
    private readonly string _dataDir;
    private readonly string _refused;
    private long _sequence;
    private string? _unlisted;
    private readonly string _what;

    public ScoreQueue(string dataDir) : this(dataDir, Folder, RefusedFolder, "score") { }

    private ScoreQueue(string dataDir, string folder, string refusedFolder, string what)
    {
        _what = what;
        _dataDir = dataDir;
        _dir = Path.Combine(dataDir, folder);
        _refused = Path.Combine(dataDir, refusedFolder);
        try { ContainedFolder.Create(_dir, dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("online: the " + what + " queue " + _dir + " cannot be made (" + e.Message + ")"); }
    }

    /// <summary>The queue of runs offered as their level's ghost.</summary>
    public static ScoreQueue ForGhosts(string dataDir) => new(dataDir, GhostFolder, GhostRefusedFolder, "ghost");

    public string Enqueue(string board, string name, long score, byte[] replay) => Enqueue(w =>
    {
        w.WriteString("board", board);
        w.WriteString("name", name);
        w.WriteNumber("score", score);
        w.WriteString("replay", Convert.ToBase64String(replay));
    });

    /// <summary>Queues a numbered level's run for its ghosts, with the points it claims.</summary>
    public string EnqueueGhost(int level, string name, long points, byte[] replay) => Enqueue(w =>
    {
        w.WriteNumber("level", level);
        w.WriteString("name", name);
        w.WriteNumber("points", points);
        w.WriteString("replay", Convert.ToBase64String(replay));
    });

    private string Enqueue(Action<Utf8JsonWriter> fields)
    {
        var submission = Guid.NewGuid().ToString("D");
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("submission", submission);
            fields(w);
            w.WriteEndObject();
        }
        // names sort by the time they were queued, so the oldest score goes first
        var file = DateTime.UtcNow.Ticks.ToString("D19", System.Globalization.CultureInfo.InvariantCulture) + "-"
            + Interlocked.Increment(ref _sequence).ToString("D6", System.Globalization.CultureInfo.InvariantCulture) + "-" + submission + ".json";
        DataFiles.WriteAtomic(Path.Combine(_dir, file), Encoding.UTF8.GetString(buffer.ToArray()), _dataDir);
        return submission;
    }

    /// <summary>The queued scores, oldest first; none when the folder leads out of the data folder (said once).</summary>
    public IReadOnlyList<string> Pending()
    {
        try
        {
            var dir = ContainedFolder.Existing(_dir, _dataDir);
            _unlisted = null;
            return dir is null ? [] : Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_unlisted != e.Message) Log.Error("online: the " + _what + " queue cannot be listed (" + e.Message + ")");
            _unlisted = e.Message;
            return [];
        }
    }

    /// <summary>The post body of a queued score, or null for a damaged file (moved aside).</summary>
    public string? Read(string file)
    {
        try
        {
            var text = DataFiles.ReadText(file, MaxFileBytes);
            if (text is null) return null;
            using var doc = KeptJson.Parse(text);
            return text;
        }
        catch (JsonException) { Refuse(file, "damaged"); return null; }
        catch (FileTooLargeException) { Refuse(file, "larger than " + MaxFileBytes / (1024 * 1024) + " MiB"); return null; }
        catch (IOException e) { Refuse(file, "unreadable (" + e.Message + ")"); return null; }
    }

    public void Remove(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("online: a sent " + _what + " cannot be removed from the queue (" + e.Message + ")"); }
    }

    public void Refuse(string file, string why)
    {
        try
        {
            File.Move(file, Path.Combine(ContainedFolder.Create(_refused, _dataDir), Path.GetFileName(file)), overwrite: true);
            Log.Warning("online: a queued " + _what + " was " + why + "; kept in " + _refused);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("online: a refused " + _what + " cannot be moved aside (" + e.Message + ")"); }
    }
}
