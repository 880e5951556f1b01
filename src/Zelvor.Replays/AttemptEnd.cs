using System.Reflection;
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Core;

namespace Zelvor.Replays;

/// <summary>What the recorder and the playback both read from the game, the same way at the same point of a frame.</summary>
internal static class AttemptEnd
{
    /// <summary>The build the replays are made by; a replay of another build is refused, never played wrong.</summary>
    public static readonly string GameVersion =
        typeof(PlayerRocketController).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(PlayerRocketController).Assembly.GetName().Version?.ToString() ?? "unknown";

    public static bool IsAttemptScene(int buildIndex) => buildIndex >= PlayerData.FirstLevel && buildIndex <= PlayerData.EndlessLevel;

    /// <summary>The rocket of the loaded level, found once per attempt.</summary>
    public static PlayerRocketController? Rocket(ref PlayerRocketController? cached)
    {
        if (cached.IsAlive()) return cached;
        cached = PlayerRocketController.HasInstance ? PlayerRocketController.Instance : null;
        return cached;
    }

    public static ReplayOutcome Outcome(PlayerRocketController rocket) =>
        rocket.Died ? ReplayOutcome.Died : rocket.Finished ? ReplayOutcome.Finished : ReplayOutcome.None;

    public static int Points() => LevelManager.HasInstance ? LevelManager.Instance.CurrentPoints : 0;

    /// <summary>The ten remote values in force, by key, in the catalogue's order.</summary>
    public static (string Key, int Value)[] RemoteValues()
    {
        var rc = RemoteConfigurationManager.Instance;
        var values = new (string, int)[PlayerData.RemoteDefaults.Count];
        for (int i = 0; i < values.Length; i++)
        {
            var key = PlayerData.RemoteDefaults[i].Key;
            values[i] = (key, key switch
            {
                "wall_knockback_force" => rc.Param_wall_knockback_force,
                "camera_speed" => rc.Param_camera_speed,
                "player_rot_dumping" => rc.Param_player_rot_dumping,
                "player_angle" => rc.Param_player_angle,
                "player_acc" => rc.Param_player_acc,
                "player_max_speed" => rc.Param_player_max_speed,
                "player_min_speed" => rc.Param_player_min_speed,
                "banner_refresh_interval" => rc.Param_banner_refresh_interval,
                "time_to_rv" => rc.Param_time_to_rv,
                "min_level_to_ads" => rc.Param_min_level_to_ads,
                _ => Preferences.GetInt(key, PlayerData.RemoteDefaults[i].Default),
            });
        }
        return values;
    }
}
