/*
 * Reads and rewrites the whole set of leaderboards as one JSON file. A caller such as
 * LocalGameServices.ReportScore loads the boards, changes the dictionary and passes it back to
 * Save, which replaces everything, so a board missing from the dictionary is lost. Load also
 * decides whether Save may write: after a failed read, Save throws for the rest of this object's
 * life.
 */
using System.Globalization;
using System.Text.Json;
using Zelvor.Engine;

namespace Zelvor.Platform.Local;

/// <summary>The local leaderboards, one JSON file in the data folder (written atomically).</summary>
internal sealed class LeaderboardStore(string dataDir)
{
    public const string FileName = "leaderboard.json";
    public string Path { get; } = System.IO.Path.Combine(dataDir, FileName);

    // set when the file was there but could not be read: it is never written over
    private string? _unreadable;

    public Dictionary<string, List<LeaderboardEntry>> Load()
    {
        var boards = new Dictionary<string, List<LeaderboardEntry>>();
        string? text;
        try { text = DataFiles.ReadText(Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_unreadable is null) Log.Error("game services: " + Path + " cannot be read (" + e.Message + "); it is left untouched and scores are not kept this run");
            _unreadable = e.Message;
            return boards;
        }
        // Null text is not a failure: the boards are empty and Save stays allowed.
        if (text is null) return boards;
        try
        {
            using var doc = KeptJson.Parse(text);
            foreach (var board in doc.RootElement.EnumerateObject())
            {
                var list = new List<LeaderboardEntry>();
                foreach (var e in board.Value.EnumerateArray())
                    list.Add(new LeaderboardEntry(e.GetProperty("player").GetString() ?? "?", e.GetProperty("score").GetInt64(),
                        e.GetProperty("when").GetDateTime()));
                boards[board.Name] = list;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            // Text that was read but does not parse is set aside instead of blocking Save, so
            // scores can be kept again.
            DataFiles.KeepAside(Path, "the leaderboard");
            // Drops boards parsed before the bad entry too: if the second board has a score stored
            // as text, GetInt64 throws and the first is not returned either.
            boards.Clear();
        }
        return boards;
    }

    public void Save(Dictionary<string, List<LeaderboardEntry>> boards)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (name, list) in boards)
            {
                w.WriteStartArray(name);
                foreach (var e in list)
                {
                    w.WriteStartObject();
                    w.WriteString("player", e.Player);
                    w.WriteNumber("score", e.Score);
                    // The round-trip format keeps the fraction and the UTC mark, and GetDateTime
                    // in Load can read it back.
                    w.WriteString("when", e.When.ToString("o", CultureInfo.InvariantCulture));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        // An IOException, so ReportScore's catch turns it into a failed save and
        // completion(false).
        if (_unreadable is not null) throw new IOException(Path + " could not be read (" + _unreadable + "), so it is not written over");
        DataFiles.WriteAtomic(Path, System.Text.Encoding.UTF8.GetString(buffer.ToArray()), dataDir);
    }
}
