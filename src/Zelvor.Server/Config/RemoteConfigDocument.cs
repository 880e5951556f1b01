using System.Text.Json;

namespace Zelvor.Server.Config;

/// <summary>
/// The ten tuning values the game reads at start. A document is valid only when it has each of the ten
/// keys as a whole number that fits 32 bits, and nothing else: a typo in a key must not silently leave the
/// game on its cached value.
/// </summary>
public static class RemoteConfigDocument
{
    public static readonly IReadOnlyList<string> Keys =
    [
        "wall_knockback_force", "camera_speed", "player_rot_dumping", "player_angle", "player_acc",
        "player_max_speed", "player_min_speed", "banner_refresh_interval", "time_to_rv", "min_level_to_ads",
    ];

    public static readonly IReadOnlyDictionary<string, long> BuiltIn = new Dictionary<string, long>
    {
        ["wall_knockback_force"] = 10, ["camera_speed"] = 8, ["player_rot_dumping"] = 3, ["player_angle"] = 360,
        ["player_acc"] = 1000, ["player_max_speed"] = 2000, ["player_min_speed"] = 1200,
        ["banner_refresh_interval"] = 30, ["time_to_rv"] = 5, ["min_level_to_ads"] = 5,
    };

    /// <summary>The values of <paramref name="text"/>, or null with the reason.</summary>
    public static IReadOnlyDictionary<string, long>? Parse(string text, out string? problem)
    {
        problem = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { problem = "not JSON (" + e.Message + ")"; return null; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return null; }
            var values = new Dictionary<string, long>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!IsKey(p.Name)) { problem = "unknown key \"" + Printable(p.Name) + "\""; return null; }
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                { problem = "\"" + p.Name + "\" is not a whole number of 32 bits"; return null; }
                values[p.Name] = v;
            }
            foreach (var k in Keys)
                if (!values.ContainsKey(k)) { problem = "\"" + k + "\" is missing"; return null; }
            return values;
        }
    }

    public static bool IsKey(string key)
    {
        foreach (var k in Keys) if (k == key) return true;
        return false;
    }

    /// <summary>The document as the game reads it: one flat object, keys in catalogue order.</summary>
    public static string ToJson(IReadOnlyDictionary<string, long> values, bool indented = false)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            foreach (var k in Keys) w.WriteNumber(k, values.TryGetValue(k, out var v) ? v : BuiltIn[k]);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string Printable(string s)
    {
        var chars = s.Length > 40 ? s[..40] : s;
        return new string(chars.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
