using System.Globalization;
using Zelvor.Engine;
using Zelvor.Game.Core;
using Zelvor.Replays;

namespace Zelvor.Hosting;

/// <summary>The pause screen's statistics: what the game's stored progress and the best runs say, in lines.</summary>
public static class PlayStatistics
{
    public static List<string> Lines(IPreferenceStore prefs, ReplayStore? replays, double secondsPlayed)
    {
        var c = CultureInfo.InvariantCulture;
        // a level is finished once the one after it is open (after the last level, the endless mode)
        int finished = 0;
        for (int n = PlayerData.FirstLevel; n <= PlayerData.LastLevel; n++)
            if (!IsLocked(prefs, n + 1)) finished++;
        var lines = new List<string>
        {
            "Deaths: " + prefs.GetInt(PlayerData.PlayerDeathsKey, 0).ToString(c),
            "Levels finished: " + finished.ToString(c) + " of " + PlayerData.LastLevel.ToString(c),
            "Time played: " + Duration(secondsPlayed),
        };
        int endless = prefs.GetInt(PlayerData.RecordKey(PlayerData.EndlessLevel), 0);
        var best = replays?.Best(PlayerData.EndlessLevel);
        float height = best is { Path.Length: > 0 } ? best.Path.Max(p => p.Y) : 0;
        lines.Add("Endless best: " + endless.ToString(c) + " points" + (height > 0 ? ", " + height.ToString("0", c) + " m high" : ""));
        // the best points of each level reached, ten to a line
        lines.Add("Best points per level:");
        for (int first = PlayerData.FirstLevel; first <= PlayerData.LastLevel; first += 10)
        {
            var points = new List<string>();
            for (int n = first; n < first + 10; n++)
                if (n == PlayerData.FirstLevel || !IsLocked(prefs, n)) points.Add(prefs.GetInt(PlayerData.RecordKey(n), 0).ToString(c));
            if (points.Count == 0) break;
            // name the levels the points stand for: "1–10" over one level's points read as a group's
            int last = first + points.Count - 1;
            lines.Add(points.Count == 1
                ? "· level " + first.ToString(c) + ": " + points[0]
                : "· levels " + first.ToString(c) + "–" + last.ToString(c) + ": " + string.Join("  ", points));
        }
        return lines;
    }

    private static bool IsLocked(IPreferenceStore prefs, int level) =>
        level != PlayerData.FirstLevel && PlayerData.ParseBool(prefs.GetString(PlayerData.LockKey(level), "true"), true);

    /// <summary>"2 h 05 min", "12 min", "40 s".</summary>
    public static string Duration(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        if (t.TotalHours >= 1) return ((int)t.TotalHours).ToString(CultureInfo.InvariantCulture) + " h " + t.Minutes.ToString("00", CultureInfo.InvariantCulture) + " min";
        if (t.TotalMinutes >= 1) return ((int)t.TotalMinutes).ToString(CultureInfo.InvariantCulture) + " min";
        return ((int)t.TotalSeconds).ToString(CultureInfo.InvariantCulture) + " s";
    }
}
