using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Platform;

namespace Zelvor.Desktop;

/// <summary>The game's and services' events the narrator listens to, and the scripted button press.</summary>
internal static class GameEvents
{
    public static void Subscribe(Narrator narrator)
    {
        Popup.DialogShown += narrator.OnDialog;
        PlatformServices.OverlayOpened += narrator.OnOverlay;
    }

    public static void Unsubscribe(Narrator narrator)
    {
        Popup.DialogShown -= narrator.OnDialog;
        PlatformServices.OverlayOpened -= narrator.OnOverlay;
    }

    private static readonly List<Toggle> Toggles = new();
    private static readonly List<TextLabel> Labels = new();

    /// <summary>
    /// The click of the first active, interactable button labelled (or, for an icon button, named)
    /// <paramref name="caption"/>, or of an on/off switch of that name or label; null when there is none.
    /// </summary>
    public static Action? FindPress(string caption)
    {
        if (UI.FindButtonByCaption(caption) is { } button) return Reachable(button) ? button.Press : null;
        if (FindToggle(caption) is { } toggle && Reachable(toggle)) return toggle.Press;
        return null;
    }

    /// <summary>
    /// A player could click it: what takes a press at its centre is the control or something inside it,
    /// not a dialog, an ad or a panel lying over it.
    /// </summary>
    private static bool Reachable(Component control)
    {
        var rect = control.SceneObject.GetComponent<RectTransform>();
        if (rect is null) return true;
        var hit = UI.Raycast(rect.GetScreenRect().Center);
        if (hit is null) return true;
        for (var t = hit.SceneObject.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, control.SceneObject)) return true;
        return false;
    }

    private static Toggle? FindToggle(string caption)
    {
        var canvases = UiRegistry.Canvases;
        // the top canvas first, as a player's click would reach it
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            Toggles.Clear();
            canvases[i].SceneObject.GetComponentsInChildren(Toggles);
            foreach (var t in Toggles)
            {
                if (!t.IsUsable) continue;
                if (string.Equals(t.SceneObject.Name, caption, StringComparison.OrdinalIgnoreCase)) return t;
                Labels.Clear();
                t.SceneObject.GetComponentsInChildren(Labels);
                foreach (var l in Labels)
                    if (l.IsActiveAndEnabled && string.Equals(l.Text, caption, StringComparison.Ordinal)) return t;
            }
        }
        return null;
    }
}
