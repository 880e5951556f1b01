using System.Text.Json;
using Zelvor.Engine;

namespace Zelvor.Platform.Local;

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
