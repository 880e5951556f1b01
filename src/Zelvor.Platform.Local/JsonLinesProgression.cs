/*
 * Appends progression and design events to one JSON-lines file and offers the same callback to the
 * queue when there is one. Both kinds share the file and the queue's "progression" name, so the
 * "kind" field is what tells them apart. Initialize has to run first: until then events are
 * dropped without a log line.
 */
using System.Text.Json;
using Zelvor.Engine;
using Zelvor.Game.Platform;

namespace Zelvor.Platform.Local;

/// <summary>The progression and design-event service, one JSON line each.</summary>
internal sealed class JsonLinesProgression(string dataDir, string installId, ServiceSettings settings, Online.AnalyticsQueue? queue = null) : IProgressionAnalytics
{
    public const string FileName = "analytics/progression.jsonl";

    private readonly JsonLinesFile _file = new(System.IO.Path.Combine(dataDir, FileName), dataDir);
    private bool _initialized;

    public string FilePath => _file.Path;

    public void Initialize()
    {
        // Set before the keys are looked at, so missing keys cost only a log line and events are
        // still recorded.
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
            // A null score leaves the field out, while a score of 0 is written as 0, so a reader
            // can tell "no score" from zero.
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
        // Queued under the same name as progression events, just as both go to the same file.
        queue?.Enqueue("progression", Write);
    }
}
