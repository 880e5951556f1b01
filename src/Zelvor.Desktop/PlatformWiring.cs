namespace Zelvor.Desktop;

/// <summary>Puts the local stand-ins for the outside services in place for a session.</summary>
internal static class PlatformWiring
{
    public static void Install(GameSession session)
    {
        // the local platform is wired here once it is available
        _ = session;
    }
}
