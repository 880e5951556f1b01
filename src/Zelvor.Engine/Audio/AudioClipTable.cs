namespace Zelvor.Engine;

/// <summary>
/// One game's clips, loaded from &lt;content&gt;/audio/&lt;name&gt;.wav, or the compressed piece
/// &lt;name&gt;.zmu, by name ("music/dawn" or "Audio/music/dawn"), each once (a piece again only after nothing held it). A missing or unreadable file gives one error line naming the file, and null.
/// </summary>
public sealed class AudioClipTable
{
    private readonly object _gate = new();
    private readonly Dictionary<string, AudioClip?> _cache = new(StringComparer.Ordinal);
    // a piece is a megabyte: kept while a scene or a voice holds it, read again when it is wanted after that
    private readonly Dictionary<string, WeakReference<AudioClip>> _pieces = new(StringComparer.Ordinal);
    private string? _contentRoot;

    /// <summary>The content folder (holding audio/); by default <see cref="ContentFolder.Find"/>. Changing it
    /// forgets the loaded clips.</summary>
    public string ContentRoot
    {
        get { lock (_gate) return _contentRoot ??= ContentFolder.Find(); }
        set { lock (_gate) { _contentRoot = value; _cache.Clear(); _pieces.Clear(); } }
    }

    /// <summary>
    /// Nobody hears this game (a replay verified): a compressed piece is read for its length only, which is all
    /// the game sees of it, not its megabytes of packets.
    /// </summary>
    public bool Unheard { get; set; }

    /// <summary>The clip called <paramref name="name"/>, or null (with an error line) when it cannot be had.</summary>
    public AudioClip? Load(string name)
    {
        var key = NormalizeName(name);
        lock (_gate)
        {
            if (_cache.TryGetValue(key, out var cached)) return cached;
            if (_pieces.TryGetValue(key, out var weak) && weak.TryGetTarget(out var piece)) return piece;
        }
        var path = Path.Combine(ContentRoot, "audio", key + ".wav");
        var music = Path.Combine(ContentRoot, "audio", key + ".zmu");
        bool compressed = !File.Exists(path) && File.Exists(music);
        if (compressed) path = music;
        AudioClip? clip = null;
        if (key.Length == 0) Log.Error($"Audio: no clip name given (\"{name}\")");
        else if (!File.Exists(path)) Log.Error($"Audio: clip \"{key}\" not found: {path}");
        else
        {
            try
            {
                if (compressed && Unheard) clip = new AudioClip(key, MusicLoop.ReadOutline(ReadHead(path, MusicLoop.HeaderSize))) { SourcePath = path };
                else
                {
                    var bytes = File.ReadAllBytes(path);
                    clip = compressed
                        ? new AudioClip(key, MusicLoop.Read(bytes)) { SourcePath = path }
                        : WavReader.Read(key, bytes, path);
                }
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"Audio: clip \"{key}\" could not be read ({path}): {e.Message}");
            }
        }
        lock (_gate)
        {
            if (clip?.Music is { IsOutline: false }) _pieces[key] = new WeakReference<AudioClip>(clip);
            else _cache[key] = clip;
        }
        return clip;
    }

    private static byte[] ReadHead(string path, int count)
    {
        using var f = File.OpenRead(path);
        var head = new byte[count];
        int n = f.ReadAtLeast(head, count, throwOnEndOfStream: false);
        return n == count ? head : head[..n];
    }

    public void ClearCache()
    {
        lock (_gate)
        {
            _cache.Clear();
            _pieces.Clear();
        }
    }

    private static string NormalizeName(string? name)
    {
        var s = (name ?? "").Trim().Replace('\\', '/');
        if (s.StartsWith("Audio/", StringComparison.OrdinalIgnoreCase)) s = s[6..];
        if (s.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) s = s[..^4];
        return s;
    }
}
