using System.Globalization;
using System.Text.Json;
using Zelvor.Engine;
using Zelvor.Game.Platform;

namespace Zelvor.Platform.Local;

/// <summary>
/// How the local stand-ins behave. The host builds it from its command line and from the optional
/// settings file "services.json" in the data folder (see <see cref="FromDataFolder"/>).
/// </summary>
public sealed record LocalPlatformOptions
{
    public const string SettingsFileName = "services.json";
    public const int MaxSettingsBytes = 64 * 1024;

    /// <summary>Folder for the analytics files, leaderboard, rating schedule, push inbox and install id.</summary>
    public required string DataDir { get; init; }

    /// <summary>The service platform never becomes usable; ads never fill; login and score posts fail.</summary>
    public bool Offline { get; init; }

    /// <summary>Address of the remote document (file://, http:// or https://); null = the bundled content/remote-config.json.</summary>
    public string? RemoteConfigAddress { get; init; }

    /// <summary>Real time a fetch may take before it fails.</summary>
    public TimeSpan FetchTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Real time the dependency check takes (headless runs go much faster than real time, so none by default).</summary>
    public TimeSpan DependencyCheckDelay { get; init; } = TimeSpan.Zero;

    /// <summary>Each frame waits for the service work on worker threads (headless runs, so they repeat exactly).</summary>
    public bool WaitForServiceWork { get; init; }

    /// <summary>Share of ad loads that fill, 0 to 1.</summary>
    public double AdFill { get; init; } = 1.0;

    /// <summary>Game seconds an ad takes to load. Short, as a real network's precache is: the game asks for its
    /// first banner half a second after it is ready, and a player should see it then.</summary>
    public float AdLoadDelay { get; init; } = 0.25f;

    /// <summary>Game seconds a loaded ad stays usable before it expires; 0 = never.</summary>
    public float AdExpiry { get; init; } = 600f;

    /// <summary>Game seconds of the demo rewarded video.</summary>
    public float RewardedVideoLength { get; init; } = 8f;

    /// <summary>Seed of the fill draws, so a scripted run repeats.</summary>
    public int AdSeed { get; init; } = 1;

    public bool LoginSucceeds { get; init; } = true;

    /// <summary>Name shown on the local leaderboard; defaults to the operating-system user.</summary>
    public string PlayerName { get; init; } = SafeUserName();

    /// <summary>What the attribution service reports for this install.</summary>
    public string Attribution { get; init; } = "organic";

    /// <summary>Puts text on the system clipboard, when the host has one.</summary>
    public Action<string>? Clipboard { get; init; }

    /// <summary>Folder of the game's content (for the bundled remote document and the shared picture).</summary>
    public string? ContentRoot { get; init; }

    public ServiceSettings Settings { get; init; } = new();

    /// <summary>The online server (http:// or https://) for remote configuration, the shared leaderboard and
    /// analytics; null keeps every service on this device.</summary>
    public Uri? ServerAddress { get; init; }

    private static string SafeUserName()
    {
        try { return string.IsNullOrWhiteSpace(Environment.UserName) ? "Player" : Environment.UserName; }
        catch (Exception) { return "Player"; }
    }

    /// <summary>
    /// Options for <paramref name="dataDir"/>, with whatever its "services.json" sets. A missing file gives the
    /// defaults; a damaged file or a bad value is logged (secret values are never printed) and left at its default.
    /// </summary>
    public static LocalPlatformOptions FromDataFolder(string dataDir)
    {
        var o = new LocalPlatformOptions { DataDir = dataDir };
        var path = Path.Combine(dataDir, SettingsFileName);
        JsonElement root;
        try
        {
            if (DataFiles.ReadText(path, MaxSettingsBytes) is not { } text) return o;
            using var doc = JsonDocument.Parse(text);
            root = doc.RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("services: " + SettingsFileName + " cannot be read (" + e.Message + "); using the default service settings");
            return o;
        }
        catch (JsonException e)
        {
            // the parser's message may quote the text, and the file holds secrets: its kind is enough
            Log.Error("services: " + SettingsFileName + " cannot be read (" + e.GetType().Name + "); using the default service settings");
            return o;
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            Log.Error("services: " + SettingsFileName + " is not a JSON object; using the default service settings");
            return o;
        }
        return o.Apply(root);
    }

    private LocalPlatformOptions Apply(JsonElement root)
    {
        var o = this;
        var s = Settings;
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "ad_app_key":
                    if (Text(v) is { } key && ServiceSettings.IsAdAppKeyForm(key)) s = s with { AdAppKey = key };
                    else Bad(p.Name, "a 48-character lowercase hexadecimal key");
                    break;
                case "push_app_id":
                    if (Text(v) is { } id && ServiceSettings.IsPushAppIdForm(id)) s = s with { PushAppId = id };
                    else Bad(p.Name, "a UUID (8-4-4-4-12 hexadecimal digits)");
                    break;
                case "progression_game_key":
                    if (Text(v) is { } gk) s = s with { ProgressionGameKey = gk }; else Bad(p.Name, "a text");
                    break;
                case "progression_secret_key":
                    if (Text(v) is { } sk) s = s with { ProgressionSecretKey = sk }; else Bad(p.Name, "a text");
                    break;
                case "landing_page_url":
                    if (Text(v) is { } url && ServiceSettings.IsLandingPageForm(url)) s = s with { LandingPageUrl = url };
                    else Bad(p.Name, "an http(s) address whose path is /zelvor/landing-page/");
                    break;
                case "remote_config_url":
                    if (Text(v) is { } addr && LocalRemoteConfig.IsSupportedAddress(addr)) o = o with { RemoteConfigAddress = addr };
                    else Bad(p.Name, "a file://, http:// or https:// address");
                    break;
                case "server_url":
                    if (Text(v) is { } server && Uri.TryCreate(server, UriKind.Absolute, out var su) && (su.Scheme == Uri.UriSchemeHttp || su.Scheme == Uri.UriSchemeHttps))
                        o = o with { ServerAddress = su };
                    else Bad(p.Name, "an http:// or https:// address");
                    break;
                case "remote_fetch_timeout_seconds":
                    if (Number(v) is { } t && t > 0 && t <= 600) o = o with { FetchTimeout = TimeSpan.FromSeconds(t) };
                    else Bad(p.Name, "seconds between 0 and 600");
                    break;
                case "ad_fill":
                    if (Number(v) is { } f && f >= 0 && f <= 1) o = o with { AdFill = f }; else Bad(p.Name, "a number from 0 to 1");
                    break;
                case "ad_load_delay_seconds":
                    if (Number(v) is { } d && d >= 0 && d <= 3600) o = o with { AdLoadDelay = (float)d }; else Bad(p.Name, "seconds from 0 to 3600");
                    break;
                case "ad_expiry_seconds":
                    if (Number(v) is { } x && x >= 0) o = o with { AdExpiry = (float)x }; else Bad(p.Name, "seconds, 0 or more");
                    break;
                case "rewarded_video_seconds":
                    if (Number(v) is { } r && r > 0 && r <= 600) o = o with { RewardedVideoLength = (float)r }; else Bad(p.Name, "seconds between 0 and 600");
                    break;
                case "login_succeeds":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) o = o with { LoginSucceeds = v.GetBoolean() };
                    else Bad(p.Name, "true or false");
                    break;
                case "player_name":
                    if (Text(v) is { } name && Online.DisplayNames.Problem(name) is null) o = o with { PlayerName = name };
                    else Bad(p.Name, "a name of 1 to " + Online.DisplayNames.MaxLength + " characters without control characters");
                    break;
                case "attribution":
                    if (Text(v) is { Length: > 0 } a) o = o with { Attribution = a }; else Bad(p.Name, "a text");
                    break;
                default:
                    Log.Warning("services: " + SettingsFileName + " has an unknown setting \"" + p.Name + "\"; ignored");
                    break;
            }
        }
        return o with { Settings = s };
    }

    // names only: some of these settings are secrets
    private static void Bad(string name, string expected) =>
        Log.Error("services: setting \"" + name + "\" in " + SettingsFileName + " must be " + expected + "; the default is kept");

    private static string? Text(JsonElement v) => v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static double? Number(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => v.GetDouble(),
        JsonValueKind.String when double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
        _ => null,
    };
}
