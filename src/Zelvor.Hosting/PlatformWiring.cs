using Zelvor.Game.Scenes;
using Zelvor.Platform.Local;

namespace Zelvor.Hosting;

/// <summary>Puts the local stand-ins for the outside services in place for a session.</summary>
public static class PlatformWiring
{
    public static LocalPlatform Install(GameSession session, Action<string>? clipboard)
    {
        var options = LocalPlatformOptions.FromDataFolder(session.DataDir) with
        {
            Offline = session.Options.Offline,
            ContentRoot = session.Runtime.ContentRoot,
            WaitForServiceWork = session.Options.Headless,
            Clipboard = clipboard,
        };
        return LocalPlatform.Install(session.Runtime, options);
    }
}
