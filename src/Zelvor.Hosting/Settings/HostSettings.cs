using System.Text.Json;
using System.Text.Json.Serialization;
using Zelvor.Engine;

namespace Zelvor.Hosting;

/// <summary>
/// What the window keeps for itself, in its own file in the data folder and never among the game's
/// stored keys: the volumes, the window's place and size, full screen, pausing on focus loss and the ghosts.
/// </summary>
public sealed class HostSettings
{
    public const string FileName = "settings.json";
    private const int MaxFileBytes = 64 * 1024;

    [JsonPropertyName("music_volume")] public float MusicVolume { get; set; } = 1f;
    [JsonPropertyName("sound_volume")] public float SoundVolume { get; set; } = 1f;
    [JsonPropertyName("full_screen")] public bool FullScreen { get; set; }
    [JsonPropertyName("pause_on_focus_loss")] public bool PauseOnFocusLoss { get; set; } = true;
    [JsonPropertyName("window")] public WindowRect? Window { get; set; }
    /// <summary>Fly the best run of a level beside the player's rocket.</summary>
    [JsonPropertyName("ghosts")] public bool Ghosts { get; set; } = true;
    /// <summary>Game seconds played in the window, paused time left out (the statistics page).</summary>
    [JsonPropertyName("seconds_played")] public double SecondsPlayed { get; set; }
    /// <summary>No screen shake, no backdrop drift, fewer particles.</summary>
    [JsonPropertyName("reduced_motion")] public bool ReducedMotion { get; set; }
    /// <summary>The game's text drawn a quarter larger.</summary>
    [JsonPropertyName("larger_text")] public bool LargerText { get; set; }

    /// <summary>The game's text scale these settings ask for.</summary>
    public const float LargerTextScale = 1.25f;

    /// <summary>Hands the comfort settings to the game's runtime.</summary>
    public void ApplyTo(Zelvor.Engine.Runtime runtime)
    {
        runtime.ReducedMotion = ReducedMotion;
        runtime.TextScale = LargerText ? LargerTextScale : 1f;
    }

    /// <summary>The window's size inside its frame, and where its frame's top-left corner was.</summary>
    public sealed record WindowRect(
        [property: JsonPropertyName("x")] int X,
        [property: JsonPropertyName("y")] int Y,
        [property: JsonPropertyName("width")] int Width,
        [property: JsonPropertyName("height")] int Height);

    [JsonIgnore] public string? Path { get; private set; }

    /// <summary>
    /// The settings kept in <paramref name="dataDir"/>, or defaults. A damaged file is kept aside under a
    /// new name with a warning, so the next save never overwrites what could still be read by hand.
    /// </summary>
    public static HostSettings Load(string dataDir)
    {
        var path = System.IO.Path.Combine(dataDir, FileName);
        HostSettings? s = null;
        if (File.Exists(path))
        {
            try
            {
                var info = new FileInfo(path);
                if (info.Length > MaxFileBytes) throw new InvalidDataException($"{info.Length} bytes is too large for a settings file");
                s = JsonSerializer.Deserialize<HostSettings>(BoundedFile.ReadAllText(path, MaxFileBytes), Options) ?? throw new InvalidDataException("empty document");
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or NotSupportedException)
            {
                var aside = path;
                try { aside = DamagedFile.MoveAside(path); } catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { }
                Log.Warning($"zelvor: window settings {path} could not be read ({e.Message}); kept aside as {System.IO.Path.GetFileName(aside)}, starting from defaults");
                s = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"zelvor: window settings {path} could not be read ({e.Message}); using defaults for this run");
                s = new HostSettings { _readOnly = true };
            }
        }
        s ??= new HostSettings();
        s.MusicVolume = Volume(s.MusicVolume);
        s.SoundVolume = Volume(s.SoundVolume);
        s.Path = path;
        return s;
    }

    // a file that exists but cannot be read is never replaced
    private bool _readOnly;

    private static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>Written atomically, never through a link or over anything but a regular file.</summary>
    public void Save()
    {
        if (Path is null || _readOnly) return;
        try
        {
            AtomicFile.WriteAllText(Path, JsonSerializer.Serialize(this, Options));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"zelvor: window settings could not be saved to {Path}: {e.Message}");
        }
    }

    // a repeated key is damage, as in every file the game keeps
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true, AllowDuplicateProperties = false };
}
