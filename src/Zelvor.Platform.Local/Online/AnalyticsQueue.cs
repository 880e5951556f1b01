using System.Text;
using System.Text.Json;
using Zelvor.Engine;

namespace Zelvor.Platform.Local.Online;

/// <summary>
/// Analytics events waiting for the server, one JSON line each in the data folder. Each event gets its id
/// when it is queued; the server stores an id once, so a batch sent again after a lost answer or a crash
/// adds nothing twice. Lines leave the file only after the server took them.
/// </summary>
internal sealed class AnalyticsQueue
{
    public const string FileName = "online/analytics-queue.jsonl";

    /// <summary>A queue that grows past this while the server stays away stops taking events (logged once).</summary>
    public const long MaxBytes = 32L * 1024 * 1024;

    private readonly object _gate = new();
    private readonly string _path;
    private readonly string _dataDir;
    private bool _fullLogged;

    public AnalyticsQueue(string dataDir)
    {
        _dataDir = dataDir;
        _path = Path.Combine(dataDir, FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        EndPartialLine();
    }

    public string FilePath => _path;

    // a crash in the middle of an append leaves a line without its end; close it so it cannot swallow the next one
    private void EndPartialLine()
    {
        try
        {
            // a FIFO or a device there is neither checked nor written to
            if (FileKinds.Of(_path) != FileKind.Regular) return;
            using var fs = new FileStream(_path, FileMode.Open, FileAccess.ReadWrite);
            if (fs.Length == 0) return;
            fs.Seek(-1, SeekOrigin.End);
            if (fs.ReadByte() != '\n') fs.WriteByte((byte)'\n');
        }
        catch (IOException e) { Log.Error("online: the analytics queue " + _path + " cannot be checked (" + e.Message + ")"); }
    }

    public void Enqueue(string stream, Action<Utf8JsonWriter> write)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("id", Guid.NewGuid().ToString("D"));
            w.WriteString("stream", stream);
            w.WriteString("time", DateTime.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
            write(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (_gate)
        {
            try
            {
                var info = new FileInfo(_path);
                if (info.Exists && info.Length > MaxBytes)
                {
                    if (!_fullLogged) Log.Error("online: the analytics queue is full (" + MaxBytes / (1024 * 1024) + " MiB); new events stay in the local files only until the server takes some");
                    _fullLogged = true;
                    return;
                }
                _fullLogged = false;
                using var fs = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
                fs.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
                fs.Flush(true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("online: cannot queue an analytics event in " + _path + " (" + e.Message + ")");
            }
        }
    }

    /// <summary>Up to <paramref name="max"/> of the oldest events, and how many lines they took (damaged lines are skipped).</summary>
    public (List<string> Events, int Lines) Peek(int max)
    {
        var events = new List<string>();
        int lines = 0;
        lock (_gate)
        {
            if (FileKinds.Of(_path) != FileKind.Regular) return (events, 0);
            using var reader = new StreamReader(new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite), Encoding.UTF8);
            string? line;
            while (events.Count < max && (line = reader.ReadLine()) is not null)
            {
                lines++;
                if (IsEvent(line)) events.Add(line);
                else if (line.Length > 0) Log.Error("online: a damaged line of the analytics queue is dropped");
            }
        }
        return (events, lines);
    }

    private static bool IsEvent(string line)
    {
        if (line.Length == 0) return false;
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>Removes the first <paramref name="lines"/> lines (the server has them); newer ones were appended after them.</summary>
    public void Remove(int lines)
    {
        lock (_gate)
        {
            var all = (DataFiles.ReadText(_path, (int)MaxBytes + 1024 * 1024) ?? "").Split('\n');
            var rest = all.Skip(lines).Where(l => l.Length > 0).ToArray();
            var text = rest.Length == 0 ? "" : string.Join('\n', rest) + "\n";
            DataFiles.WriteAtomic(_path, text, _dataDir);
        }
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                if (FileKinds.Of(_path) != FileKind.Regular) return 0;
                return File.ReadLines(_path).Count(l => l.Length > 0);
            }
        }
    }
}
