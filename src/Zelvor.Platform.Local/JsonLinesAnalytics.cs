/*
 * Turns each game event into one JSON line in a local file and, when a queue was given, hands the
 * queue the same callback. LogEvent supplies only the event's own fields; JsonLinesFile.Append
 * wraps them in an object and adds the time.
 */
using System.Text.Json;
using Zelvor.Game.Platform;

namespace Zelvor.Platform.Local;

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
        // Read once, so the file and the queue name the same user even if SetUserId runs between
        // them.
        var user = _userId;
        void Write(Utf8JsonWriter w)
        {
            w.WriteString("event", name);
            w.WriteStartObject("params");
            foreach (var p in parameters)
            {
                // Only a null Integer falls through to text, so 0 is still written as a number.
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
