using System.Globalization;
using System.Text;
using System.Text.Json;
using Zelvor.Engine;
using Zelvor.Game.Platform;

namespace Zelvor.Platform.Local;

/// <summary>Appends one JSON object a line to a regular file inside the data folder; a failing disk is logged once, never thrown.</summary>
internal sealed class JsonLinesFile(string path, string within)
{
    private readonly object _gate = new();
    private bool _failed;

    public string Path { get; } = path;

    /// <summary>A file past this size is renamed to "name.1" (replacing the older one), so the folder stays bounded.</summary>
    public const long MaxBytes = 8L * 1024 * 1024;

    public void Append(Action<Utf8JsonWriter> write)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
            write(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (_gate)
        {
            try
            {
                var fs = AppendFile.Open(Path, within);
                if (fs.Length >= MaxBytes)
                {
                    fs.Dispose();
                    // the folder was found inside the data folder by the open: the older file is renamed within it
                    File.Move(Path, Path + ".1", overwrite: true);
                    fs = AppendFile.Open(Path, within);
                }
                using (fs) fs.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
                _failed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_failed) Log.Error("analytics: cannot write " + Path + " (" + e.Message + "); events are dropped until it works");
                _failed = true;
            }
        }
    }
}

/// <summary>The analytics service: named events with typed parameters and the user id, one JSON line each.</summary>
internal sealed class JsonLinesAnalytics(string dataDir, Online.AnalyticsQueue? queue = null) : IAnalyticsService
{
    public const string FileName = "analytics/events.jsonl";

    private readonly JsonLinesFile _file = new(System.IO.Path.Combine(dataDir, FileName), dataDir);
    private volatile string? _userId;

    public string FilePath => _file.Path;

    public void SetUserId(string userId) => _userId = userId;

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        var user = _userId;
        void Write(Utf8JsonWriter w)
        {
            w.WriteString("event", name);
            w.WriteStartObject("params");
            foreach (var p in parameters)
            {
                if (p.Integer is { } i) w.WriteNumber(p.Name, i);
                else w.WriteString(p.Name, p.Text);
            }
            w.WriteEndObject();
            if (user is null) w.WriteNull("user"); else w.WriteString("user", user);
        }
        _file.Append(Write);
        queue?.Enqueue("events", Write);
    }
}

/// <summary>The progression and design-event service, one JSON line each.</summary>
internal sealed class JsonLinesProgression(string dataDir, string installId, ServiceSettings settings, Online.AnalyticsQueue? queue = null) : IProgressionAnalytics
{
    public const string FileName = "analytics/progression.jsonl";

    private readonly JsonLinesFile _file = new(System.IO.Path.Combine(dataDir, FileName), dataDir);
    private bool _initialized;

    public string FilePath => _file.Path;

    public void Initialize()
    {
        _initialized = true;
        // the keys are only checked for presence: they are secrets and never printed
        if (settings.ProgressionGameKey.Length == 0 || settings.ProgressionSecretKey.Length == 0)
            Log.Info("analytics: progression service keys are not set; events are kept locally only");
    }

    public void AddProgressionEvent(ProgressionStatus status, string progression) => Progression(status, progression, null);

    public void AddProgressionEvent(ProgressionStatus status, string progression, int score) => Progression(status, progression, score);

    private void Progression(ProgressionStatus status, string progression, int? score)
    {
        if (!_initialized) return;
        void Write(Utf8JsonWriter w)
        {
            w.WriteString("kind", "progression");
            w.WriteString("status", status.ToString());
            w.WriteString("progression", progression);
            if (score is { } s) w.WriteNumber("score", s);
            w.WriteString("user", installId);
        }
        _file.Append(Write);
        queue?.Enqueue("progression", Write);
    }

    public void AddDesignEvent(string eventId)
    {
        if (!_initialized) return;
        void Write(Utf8JsonWriter w)
        {
            w.WriteString("kind", "design");
            w.WriteString("event", eventId);
            w.WriteString("user", installId);
        }
        _file.Append(Write);
        queue?.Enqueue("progression", Write);
    }
}

/// <summary>Reads the analytics files back (tests, tools).</summary>
public static class AnalyticsFiles
{
    public static string EventsPath(string dataDir) => System.IO.Path.Combine(dataDir, JsonLinesAnalytics.FileName);
    public static string ProgressionPath(string dataDir) => System.IO.Path.Combine(dataDir, JsonLinesProgression.FileName);

    public static List<JsonElement> Read(string path)
    {
        var list = new List<JsonElement>();
        if (!File.Exists(path)) return list;
        // a file is rotated past its size by the line that crossed it
        foreach (var line in BoundedFile.ReadAllText(path, (int)JsonLinesFile.MaxBytes + 1024 * 1024).Split('\n'))
        {
            if (line.Length == 0) continue;
            using var doc = JsonDocument.Parse(line);
            list.Add(doc.RootElement.Clone());
        }
        return list;
    }
}
