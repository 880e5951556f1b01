namespace Zelvor.Engine;

/// <summary>Persistent integers and texts by key.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
    bool HasKey(string key);

    /// <summary>Writes pending changes to durable storage (a no-op when nothing changed).</summary>
    void Flush();
}

/// <summary>A store that forgets everything at exit; for tests and tools.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _texts = new();

    public int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => _ints[key] = value;
    public string GetString(string key, string defaultValue) => _texts.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) => _texts[key] = value;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);
    public void Flush() { }

    /// <summary>How many keys have been written.</summary>
    public int Count => _ints.Count + _texts.Count;
}

/// <summary>The preference store of the running game.</summary>
public static class Preferences
{
    private static IPreferenceStore S => Runtime.Current.PreferenceStore;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void Flush() => S.Flush();
}
