using Zelvor.Game.Scenes;
using Zelvor.Platform.Local;

namespace Zelvor.Desktop;

/// <summary>Puts the local stand-ins for the outside services in place for a session.</summary>
internal static class PlatformWiring
{
    public static void Install(GameSession session)
    {
        var options = LocalPlatformOptions.FromDataFolder(session.DataDir) with
        {
            Offline = session.Options.Offline,
            ContentRoot = GameContent.ContentRoot,
            WaitForServiceWork = session.Options.Headless,
            // only the window has SDL's video running, which its clipboard needs
            Clipboard = session.Options.Headless ? null : SdlClipboard.Set,
        };
        LocalPlatform.Install(options);
    }
}
