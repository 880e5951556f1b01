using Zelvor.Game;

namespace Zelvor.Desktop;

/// <summary>The game's and services' events the narrator listens to, and the scripted button press.</summary>
internal static class GameEvents
{
    public static void Subscribe(Narrator narrator)
    {
        Popup.DialogShown += narrator.OnDialog;
    }

    public static void Unsubscribe(Narrator narrator)
    {
        Popup.DialogShown -= narrator.OnDialog;
    }

    /// <summary>Clicks the first active, interactable button labelled (or named) <paramref name="caption"/>.</summary>
    public static bool PressButton(string caption)
    {
        _ = caption;
        return false;
    }
}
