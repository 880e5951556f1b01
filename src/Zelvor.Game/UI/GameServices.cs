namespace Zelvor.Game;

/// <summary>Where the menus reach the service managers (remote configuration, game services, analytics).</summary>
internal static class GameServices
{
    public static bool RemoteReady => RemoteConfigurationManager.isInitialized;
    public static void ShowLeaderboard() => NativeMobileManager.Instance.ShowLeaderboard();
    public static void RateNow() => NativeMobileManager.Instance.RateNow();
    public static void Share() => NativeMobileManager.Instance.Share();
    public static void SendChangeSkin(string skinName) => AnalyticsManager.Instance.SendChangeSkin(skinName);
}
