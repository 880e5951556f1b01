using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zelvor.Engine;

/// <summary>
/// Preferences in one JSON file. Changes are kept in memory and written by <see cref="Flush"/> (the
/// frame driver calls it at the end of every frame that changed something): a temporary file is
/// written and flushed to disk, then renamed over the old one, so a crash leaves either the old or
/// the new file, never a torn one. A file that cannot be read is kept aside under a new name and the
/// store starts empty, with an error in the log.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _texts = new();
    private bool _dirty;

    public string FilePath { get; }

    public FilePreferenceStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        string text;
        try { text = File.ReadAllText(FilePath); }
        catch (Exception e)
        {
            Log.Error($"Preferences: cannot read {FilePath}: {e.Message}; starting from defaults");
            return;
        }
        try
        {
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not a JSON object");
            if (root["ints"] is JsonObject ints)
                foreach (var (k, v) in ints)
                    _ints[k] = v!.GetValue<int>();
            if (root["texts"] is JsonObject texts)
                foreach (var (k, v) in texts)
                    _texts[k] = v!.GetValue<string>();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            _ints.Clear();
            _texts.Clear();
            string aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception moveError) { aside = $"(could not move it: {moveError.Message})"; }
            Log.Error($"Preferences: {FilePath} is damaged ({e.Message}); kept it as {aside} and started from defaults");
        }
    }

    public int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        _dirty = true;
    }

    public string GetString(string key, string defaultValue) => _texts.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        if (_texts.TryGetValue(key, out var old) && old == value) return;
        _texts[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);

    public void Flush()
    {
        if (!_dirty) return;
        var ints = new JsonObject();
        foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal)) ints[k] = v;
        var texts = new JsonObject();
        foreach (var (k, v) in _texts.OrderBy(p => p.Key, StringComparer.Ordinal)) texts[k] = v;
        var root = new JsonObject { ["ints"] = ints, ["texts"] = texts };
        string json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        string tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(json);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            _dirty = false;
        }
        catch (Exception e)
        {
            // keep _dirty so the next frame tries again; the old file is still whole
            Log.Error($"Preferences: cannot write {FilePath}: {e.Message}");
        }
    }
}
