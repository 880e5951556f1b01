using System.Collections;
using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>
/// The few calls flight and level play make into the service managers, in one place so the managers'
/// names appear once. Until the managers are in the build the remote values are the stored or built-in
/// ones and the rest does nothing.
/// </summary>
internal static class LevelServices
{
    public static bool RemoteReady => true;

    /// <summary>A remote tuning value by key.</summary>
    public static int Remote(string key)
    {
        foreach (var (k, def) in PlayerData.RemoteDefaults)
            if (k == key) return Preferences.GetInt(k, def);
        return 0;
    }

    public static void SendStartLevel(int level) { }
    public static void SendDieLevel(int level) { }
    public static void SendLevelUnlockedByRV(int level) { }
    public static void SendFinishedLevel(int level) { }
    public static void SendRateOffered() { }

    public static event Action? Rewarded;
    public static event Action? NotRewarded;

    public static void ShowRewaredIfAvailable() => NotRewarded?.Invoke();
    public static void ShowInterstitialIfAvailable() { }

    public static bool CanAskForReview => false;
    public static void RateNow() { }

    public static IEnumerator ReportScore(int score)
    {
        yield break;
    }

    internal static void RaiseRewardedForTests() => Rewarded?.Invoke();
}
