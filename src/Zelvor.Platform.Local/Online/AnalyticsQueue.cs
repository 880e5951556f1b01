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

    /// <summary>An event is a few hundred bytes; a longer line is damage and is dropped unread.</summary>
    public const int MaxLineBytes = 64 * 1024;

    // a full queue, and the events added past the mark: a longer file is not one the game wrote
    private const int ReadCap = (int)MaxBytes + 1024 * 1024;

    private readonly object _gate = new();
    private readonly string _path;
    private readonly string _dataDir;
    private bool _fullLogged;
    private string? _unreadable;
    // counts the files set aside: lines looked at in an earlier file are not the lines of the one now there
    private int _generation;

    public AnalyticsQueue(string dataDir)
    {
        _dataDir = dataDir;
        _path = Path.Combine(dataDir, FileName);
        EndPartialLine();
    }

    public string FilePath => _path;

    // a crash in the middle of an append leaves a line without its end; close it so it cannot swallow the next one
    private void EndPartialLine()
    {
        try
        {
            // anything but a regular file is said when an event is queued or sent
            if (FileKinds.Of(_path) != FileKind.Regular) return;
            using var fs = AppendFile.Open(_path, _dataDir);
            if (fs.Length == 0 || fs.Length > ReadCap) return;
            fs.Seek(-1, SeekOrigin.End);
            if (fs.ReadByte() != '\n') fs.WriteByte((byte)'\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("online: the analytics queue " + _path + " cannot be checked (" + e.Message + ")"); }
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
                var fs = AppendFile.Open(_path, _dataDir);
                if (fs.Length > ReadCap)
                {
                    fs.Dispose();
                    SetAside();
                    fs = AppendFile.Open(_path, _dataDir);
                }
                using (fs)
                {
                    if (fs.Length > MaxBytes)
                    {
                        if (!_fullLogged) Log.Error("online: the analytics queue is full (" + MaxBytes / (1024 * 1024) + " MiB); new events stay in the local files only until the server takes some");
                        _fullLogged = true;
                        return;
                    }
                    _fullLogged = false;
                    fs.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
                    fs.Flush(true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("online: cannot queue an analytics event in " + _path + " (" + e.Message + ")");
            }
        }
    }

    /// <summary>Up to <paramref name="max"/> of the oldest events, and how many lines they took (damaged lines are skipped).</summary>
    public QueueLook Peek(int max)
    {
        var events = new List<string>();
        int lines = 0;
        int generation;
        lock (_gate)
        {
            // the oldest end only: as many lines of the longest kind as are asked for
            int wanted = (int)Math.Min(ReadCap, (long)max * (MaxLineBytes + 1));
            var start = ReadQueue(wanted);
            foreach (var range in Lines(start))
            {
                if (events.Count >= max) break;
                var line = start.AsMemory(range);
                // a line cut by the end of what was read is left for the next look, unless it is too long to be an event anyway
                if (start.Length == wanted && range.End.Value == start.Length && line.Length <= MaxLineBytes) break;
                lines++;
                if (IsEvent(line)) events.Add(Encoding.UTF8.GetString(line.Span));
                else if (line.Length > 0) Log.Error("online: a damaged line of the analytics queue is dropped");
            }
            generation = _generation;
        }
        return new QueueLook(events, lines, generation);
    }

    /// <summary>
    /// Removes the lines <paramref name="look"/> took, unless the file they were in has been set aside since:
    /// the events queued after that are in a new file and none of them has been sent.
    /// </summary>
    public void Remove(QueueLook look)
    {
        lock (_gate)
        {
            if (look.Generation != _generation) return;
            Remove(look.Lines);
        }
    }

    // each line, its end not included; a last line without its end counts too
    private static IEnumerable<Range> Lines(byte[] all)
    {
        int start = 0;
        while (start < all.Length)
        {
            int end = Array.IndexOf(all, (byte)'\n', start);
            if (end < 0) end = all.Length;
            yield return start..end;
            start = end + 1;
        }
    }

    private static bool IsEvent(ReadOnlyMemory<byte> line)
    {
        if (line.Length == 0 || line.Length > MaxLineBytes) return false;
        try
        {
            using var doc = KeptJson.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>Removes the first <paramref name="lines"/> lines (the server has them); newer ones were appended after them.</summary>
    public void Remove(int lines)
    {
        if (lines == 0) return;
        lock (_gate)
        {
            var all = ReadQueue();
            var rest = new MemoryStream();
            foreach (var range in Lines(all).Skip(lines))
            {
                if (range.GetOffsetAndLength(all.Length).Length == 0) continue;
                rest.Write(all.AsSpan(range));
                rest.WriteByte((byte)'\n');
            }
            AtomicFile.WriteAllBytes(_path, rest.GetBuffer().AsSpan(0, (int)rest.Length), _dataDir);
        }
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                var all = ReadQueue();
                return Lines(all).Count(r => r.GetOffsetAndLength(all.Length).Length > 0);
            }
        }
    }

    // the whole queue through the bounded reader; one that cannot be read is empty to the sender, said once
    private byte[] ReadQueue(int? start = null)
    {
        try
        {
            // a folder that leads out of the data folder is not read: what is sent and set aside is the game's own
            if (ContainedFolder.Existing(Path.GetDirectoryName(_path)!, _dataDir) is null || FileKinds.Of(_path) == FileKind.Missing) return [];
            var all = start is { } count ? BoundedFile.ReadStart(_path, count) : BoundedFile.ReadAllBytes(_path, ReadCap);
            _unreadable = null;
            return all;
        }
        catch (FileNotFoundException) { return []; }
        catch (FileTooLargeException)
        {
            SetAside();
            return [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_unreadable != e.Message) Log.Error("online: the analytics queue " + _path + " cannot be read (" + e.Message + "); nothing is sent from it");
            _unreadable = e.Message;
            return [];
        }
    }

    // larger than the game ever writes: kept for whoever wants to look, and the queue starts afresh
    private void SetAside()
    {
        _generation++;
        DataFiles.KeepAside(_path, "the analytics queue (larger than " + ReadCap / (1024 * 1024) + " MiB)");
    }
}

/// <summary>What one look at the analytics queue found: the events, the lines they took, and which file it was.</summary>
internal readonly record struct QueueLook(List<string> Events, int Lines, int Generation)
{
    public void Deconstruct(out List<string> events, out int lines) => (events, lines) = (Events, Lines);
}
