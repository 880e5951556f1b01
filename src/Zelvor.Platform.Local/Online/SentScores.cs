using System.Text;
using System.Text.Json;
using Zelvor.Engine;

namespace Zelvor.Platform.Local.Online;

/// <summary>A run the server took and has not judged yet: its post as it was sent, and where to ask.</summary>
internal sealed record SentScore(string File, string Post, long? Points, string Server, Uri Status);

/// <summary>
/// Runs the server took and has not judged yet, one file each (written atomically) in "online/scores-sent/":
/// the post as it was sent, the server it went to and the address to ask for its verdict. A file leaves
/// when the verdict comes (a refused one moves to "online/scores-refused/"), or goes back to the queue when
/// the server says it does not hold the run, so a restart keeps asking and nothing the player earned is lost.
/// </summary>
internal sealed class SentScores
{
    public const string Folder = "online/scores-sent";

    /// <summary>A queued score and the little written beside it.</summary>
    public const int MaxFileBytes = ScoreQueue.MaxFileBytes + 8 * 1024;

    private readonly string _dir;
    private readonly string _dataDir;
    private readonly ScoreQueue _queue;
    private string? _unlisted;

    public SentScores(string dataDir, ScoreQueue queue)
    {
        _dataDir = dataDir;
        _queue = queue;
        _dir = Path.Combine(dataDir, Folder);
    }

    /// <summary>Moves a queued score here: written in full before the queued file goes, so a crash between sends it once more (the server knows it).</summary>
    public void Add(string queuedFile, string post, string server, Uri status)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("server", server);
            w.WriteString("status", status.AbsoluteUri);
            w.WritePropertyName("post");
            w.WriteRawValue(post);
            w.WriteEndObject();
        }
        DataFiles.WriteAtomic(Path.Combine(ContainedFolder.Create(_dir, _dataDir), Path.GetFileName(queuedFile)), Encoding.UTF8.GetString(buffer.ToArray()), _dataDir);
        _queue.Remove(queuedFile);
    }

    /// <summary>The runs waiting for a verdict, oldest first; none when the folder leads out of the data folder (said once).</summary>
    public IReadOnlyList<string> List()
    {
        try
        {
            var dir = ContainedFolder.Existing(_dir, _dataDir);
            _unlisted = null;
            return dir is null ? [] : Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_unlisted != e.Message) Log.Error("online: the runs waiting for a verdict cannot be listed (" + e.Message + ")");
            _unlisted = e.Message;
            return [];
        }
    }

    /// <summary>A sent run, or null for a damaged file (kept aside with the refused ones).</summary>
    public SentScore? Read(string file)
    {
        try
        {
            if (DataFiles.ReadText(file, MaxFileBytes) is not { } text) return null;
            using var doc = KeptJson.Parse(text);
            var root = doc.RootElement;
            var post = root.GetProperty("post");
            if (post.ValueKind != JsonValueKind.Object || !Uri.TryCreate(root.GetProperty("status").GetString(), UriKind.Absolute, out var status))
                throw new JsonException("no post or status address");
            long? points = post.TryGetProperty("score", out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt64(out long v) ? v : null;
            return new SentScore(file, post.GetRawText(), points, root.GetProperty("server").GetString() ?? "", status);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            _queue.Refuse(file, "damaged while waiting for its verdict");
            return null;
        }
        catch (FileTooLargeException) { _queue.Refuse(file, "larger than " + MaxFileBytes / 1024 + " KiB"); return null; }
        catch (IOException e) { _queue.Refuse(file, "unreadable (" + e.Message + ")"); return null; }
    }

    /// <summary>Judged and verified: nothing more to ask.</summary>
    public void Remove(SentScore run) => _queue.Remove(run.File);

    /// <summary>Back in the queue under its name (its place in the order) to be posted again.</summary>
    public void Requeue(SentScore run)
    {
        DataFiles.WriteAtomic(Path.Combine(ContainedFolder.Create(Path.Combine(_dataDir, ScoreQueue.Folder), _dataDir), Path.GetFileName(run.File)), run.Post, _dataDir);
        _queue.Remove(run.File);
    }
}
