using Zelvor.Engine;

namespace Zelvor.Game.Core;

/// <summary>How a stored value is kept.</summary>
public enum StoredKind { Integer, SettingBool, ProgressBool }

/// <summary>One entry of the catalogue of stored values.</summary>
public sealed record StoredValue(string Key, StoredKind Kind, string Default);

/// <summary>
/// Every value the game keeps between runs, with its key, form and default. Booleans are text:
/// settings are written "True"/"False", progress flags "true"/"false", and both read back
/// case-insensitively.
/// </summary>
public static class PlayerData
{
    public const string PlayerDeathsKey = "player_deaths";
    public const string SkinSelectedKey = "skin_selected";
    public const string MusicMutedKey = "music_muted";
    public const string SoundMutedKey = "sound_muted";
    public const string SendScoreKey = "send_score";
    public const string RaceTheBestKey = "race_the_best";

    // the numbered levels, the endless mode's scene after them, and the endless blocks it draws from
    public const int FirstLevel = 1;
    public const int LastLevel = 50;
    public const int EndlessLevel = 51;
    public const int FirstBlock = 2;
    public const int LastBlock = 58;

    /// <summary>The group of ten a numbered level belongs to (0 … 4): its colours, backdrop, menu page and pieces.</summary>
    public static int GroupOf(int level) => Math.Clamp((level - 1) / 10, 0, 4);

    /// <summary>The ten remote tuning values, in their fixed order, with their built-in defaults.</summary>
    public static readonly IReadOnlyList<(string Key, int Default)> RemoteDefaults =
    [
        ("wall_knockback_force", 10),
        ("camera_speed", 8),
        ("player_rot_dumping", 3),
        ("player_angle", 360),
        ("player_acc", 1000),
        ("player_max_speed", 2000),
        ("player_min_speed", 1200),
        ("banner_refresh_interval", 30),
        ("time_to_rv", 5),
        ("min_level_to_ads", 5),
    ];

    /// <summary>"max_points_" + level in plain decimal (level 7 gives max_points_7).</summary>
    public static string RecordKey(int level) => "max_points_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The level with at least two digits + "_locked" (level 7 gives 07_locked).</summary>
    public static string LockKey(int level) => level.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "_locked";

    /// <summary>The template name with "Player" replaced by "skin_enabled_" (Player7 gives skin_enabled_7).</summary>
    public static string SkinEnabledKey(string templateName) => templateName.Replace("Player", "skin_enabled_");

    /// <summary>The whole catalogue (keys made per level or skin are listed for every level and skin).</summary>
    public static IEnumerable<StoredValue> Catalogue(int skinCount = 14)
    {
        yield return new StoredValue(PlayerDeathsKey, StoredKind.Integer, "0");
        for (int n = 1; n <= EndlessLevel; n++) yield return new StoredValue(RecordKey(n), StoredKind.Integer, "0");
        for (int n = 2; n <= EndlessLevel; n++) yield return new StoredValue(LockKey(n), StoredKind.ProgressBool, "true");
        for (int s = 1; s < skinCount; s++) yield return new StoredValue("skin_enabled_" + s, StoredKind.ProgressBool, "false");
        yield return new StoredValue(SkinSelectedKey, StoredKind.Integer, "0");
        yield return new StoredValue(MusicMutedKey, StoredKind.SettingBool, "false");
        yield return new StoredValue(SoundMutedKey, StoredKind.SettingBool, "false");
        yield return new StoredValue(SendScoreKey, StoredKind.SettingBool, "true");
        yield return new StoredValue(RaceTheBestKey, StoredKind.SettingBool, "false");
        foreach (var (key, def) in RemoteDefaults)
            yield return new StoredValue(key, StoredKind.Integer, def.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Case-insensitive "true"/"false", surrounding blanks ignored; anything else gives <paramref name="fallback"/>.</summary>
    public static bool ParseBool(string? text, bool fallback = false)
    {
        var t = text?.Trim();
        if (string.Equals(t, "true", StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(t, "false", StringComparison.OrdinalIgnoreCase)) return false;
        return fallback;
    }

    /// <summary>Reads a text boolean with its default text.</summary>
    public static bool GetBool(string key, string defaultText) => ParseBool(Preferences.GetString(key, defaultText), ParseBool(defaultText));

    /// <summary>Settings are written in the capitalised form.</summary>
    public static void SetSetting(string key, bool value) => Preferences.SetString(key, value ? "True" : "False");

    /// <summary>Progress flags are written in the lower-case form.</summary>
    public static void SetFlag(string key, bool value) => Preferences.SetString(key, value ? "true" : "false");

    public static bool IsLevelLocked(int level) => level != 1 && GetBool(LockKey(level), "true");

    /// <summary>The level the player continues with: the last open one before the first locked one (null when none is locked).</summary>
    public static int ContinueLevel(out int? firstLocked)
    {
        firstLocked = null;
        for (int i = 2; i <= LastLevel; i++)
        {
            if (!IsLevelLocked(i)) continue;
            firstLocked = i;
            return i - 1;
        }
        return 1;
    }

    /// <summary>Marks level <paramref name="level"/> open.</summary>
    public static void OpenLevel(int level) => SetFlag(LockKey(level), false);
}
