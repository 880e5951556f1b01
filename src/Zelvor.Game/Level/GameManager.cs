using System.Collections;
using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>What happens after a death: count it, keep the record, then reload or offer the rewarded video.</summary>
public sealed class GameManager : Singleton<GameManager>
{
    /// <summary>Seconds from the end of the death handling to the reload; also the pause before the next level.</summary>
    public float timeToRestart = 3f;
    public int playerDeaths;
    public int maxPoints;

    private static int deathsAtCurrentLevel;

    /// <summary>Deaths since the counter was last cleared (process-wide, never stored).</summary>
    public static int DeathsAtCurrentLevel => deathsAtCurrentLevel;

    public IEnumerator DieAndRestart()
    {
        yield break;
    }

    public IEnumerator UpdateRecord()
    {
        yield break;
    }

    public void ClearDeathsAtCurrentLevel() => deathsAtCurrentLevel = 0;

    public void Restart() => SceneManager.LoadScene(SceneManager.ActiveBuildIndex);

    public void AdsManager_Rewarded() { }

    public void AdsManager_NotRewarded() { }
}
