using System.Collections;
using System.Globalization;
using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>
/// What happens after a death: count it, keep the record, then reload the level after a pause or, after
/// enough deaths in a row, offer to complete the level for a rewarded video.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    /// <summary>Seconds from the end of the death handling to the reload; also the pause before the next level.</summary>
    public float timeToRestart = 3f;
    public int playerDeaths;
    public int maxPoints;

    private static ref int deathsAtCurrentLevel => ref RunState.Current.DeathsAtCurrentLevel;

    /// <summary>Deaths since the counter was last cleared (process-wide, never stored).</summary>
    public static int DeathsAtCurrentLevel => deathsAtCurrentLevel;

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    protected override void OnCreate()
    {
        logTag = "GameManager";
        GameRandom.Seed(DateTime.UtcNow.Second);
        playerDeaths = Preferences.GetInt(PlayerData.PlayerDeathsKey, 0);
        maxPoints = Preferences.GetInt(PlayerData.RecordKey(SceneManager.ActiveBuildIndex), 0);
        Log("Record: " + Num(maxPoints));
    }

    public IEnumerator DieAndRestart()
    {
        int n = SceneManager.ActiveBuildIndex;
        AnalyticsManager.Instance.SendDieLevel(n);
        playerDeaths = Counter.Add(Preferences.GetInt(PlayerData.PlayerDeathsKey, 0), 1);
        Preferences.SetInt(PlayerData.PlayerDeathsKey, playerDeaths);
        yield return UpdateRecord();
        // the practice shaft has no skins and no points; a level scene always has both managers
        if (SkinManager.HasInstance) SkinManager.Instance.CheckSkinByDeaths(playerDeaths);
        Log("DieAndRestart deaths:" + Num(playerDeaths));
        deathsAtCurrentLevel = Counter.Add(deathsAtCurrentLevel, 1);
        Log("deathsAtCurrentLevel:" + Num(deathsAtCurrentLevel));
        if (n == PlayerData.EndlessLevel) deathsAtCurrentLevel = 0;
        if (deathsAtCurrentLevel >= RemoteValue("time_to_rv"))
        {
            yield return Wait.Seconds(0.7f);
            AdsManager.Rewarded += AdsManager_Rewarded;
            AdsManager.NotRewarded += AdsManager_NotRewarded;
            AdsManager.Instance.ShowRewaredIfAvailable();
            yield break;
        }
        Invoke(Restart, timeToRestart);
    }

    public void AdsManager_Rewarded()
    {
        Unsubscribe();
        Log("RV Liberou proximo level");
        int n = SceneManager.ActiveBuildIndex;
        var finish = SceneObject.FindObjectOfType<NextLevelOnCollision>();
        // the endless mode has no next level and no finish line: a reward there just starts a new run
        if (n >= PlayerData.EndlessLevel || finish == null)
        {
            Restart();
            return;
        }
        AnalyticsManager.Instance.SendLevelUnlockedByRV(n + 1);
        finish.LoadNextLevel(false);
    }

    public void AdsManager_NotRewarded()
    {
        Unsubscribe();
        Log("Cancelou RV(?)");
        deathsAtCurrentLevel = 0;
        Invoke(Restart, timeToRestart * 0.5f);
    }

    private void Unsubscribe()
    {
        AdsManager.Rewarded -= AdsManager_Rewarded;
        AdsManager.NotRewarded -= AdsManager_NotRewarded;
    }

    protected override void OnDestroyed() => Unsubscribe();

    public IEnumerator UpdateRecord()
    {
        int n = SceneManager.ActiveBuildIndex;
        int stored = Preferences.GetInt(PlayerData.RecordKey(n), 0);
        int points = LevelManager.HasInstance ? LevelManager.Instance.CurrentPoints : 0;
        if (points > stored)
        {
            Preferences.SetInt(PlayerData.RecordKey(n), points);
            if (n == PlayerData.EndlessLevel) yield return NativeMobileManager.Instance.ReportScore(points);
        }
    }

    /// <summary>A remote value once the remote configuration is final, else its built-in default: before that
    /// the manager's values are still zero, and a zero threshold would offer a video at every death.</summary>
    internal static int RemoteValue(string key)
    {
        if (RemoteConfigurationManager.isInitialized)
        {
            var rc = RemoteConfigurationManager.Instance;
            return key switch
            {
                "time_to_rv" => rc.Param_time_to_rv,
                "min_level_to_ads" => rc.Param_min_level_to_ads,
                _ => 0,
            };
        }
        foreach (var (k, def) in PlayerData.RemoteDefaults)
            if (k == key) return def;
        return 0;
    }

    public void ClearDeathsAtCurrentLevel() => deathsAtCurrentLevel = 0;

    /// <summary>Reloads the active scene.</summary>
    public void Restart() => SceneManager.LoadScene(SceneManager.ActiveBuildIndex);

}
