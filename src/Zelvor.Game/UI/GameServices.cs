namespace Zelvor.Game;

/// <summary>Where the menus reach the service managers (remote configuration, game services, analytics).</summary>
internal static class GameServices
{
    // the service managers are not in the build yet; these become their calls when they land
    public static bool RemoteReady => true;
    public static void ShowLeaderboard() { }
    public static void RateNow() { }
    public static void Share() { }
    public static void SendChangeSkin(string skinName) { }
}
