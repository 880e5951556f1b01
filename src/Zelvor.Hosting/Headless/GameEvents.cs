using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Core;
using Zelvor.Game.Platform;

namespace Zelvor.Hosting;

/// <summary>The game's and services' events the narrator listens to, and the scripted button press.</summary>
public static class GameEvents
{
    public static void Subscribe(Runtime runtime, Narrator narrator)
    {
        GameSignals.Of(runtime).DialogShown += narrator.OnDialog;
        PlatformServices.Of(runtime).OverlayOpened += narrator.OnOverlay;
    }

    public static void Unsubscribe(Runtime runtime, Narrator narrator)
    {
        GameSignals.Of(runtime).DialogShown -= narrator.OnDialog;
        PlatformServices.Of(runtime).OverlayOpened -= narrator.OnOverlay;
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
    /// Nothing lies over it: the top-most UI hit at its centre is the control, something inside it, or
    /// something on a lower canvas (its own canvas lets presses through, e.g. while a dialog fades in).
    /// A dialog, an ad or a panel above it makes it unreachable, as it would be for a player.
    /// </summary>
    private static bool Reachable(Component control)
    {
        var rect = control.SceneObject.GetComponent<RectTransform>();
        if (rect is null) return true;
        var hit = UI.Raycast(rect.GetScreenRect().Center);
        if (hit is null) return true;
        for (var t = hit.SceneObject.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, control.SceneObject)) return true;
        return DrawIndex(hit.SceneObject) < DrawIndex(control.SceneObject);
    }

    private static int DrawIndex(SceneObject o)
    {
        var canvas = o.GetComponent<RectTransform>()?.Canvas;
        var list = UiRegistry.Canvases;
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], canvas)) return i;
        return -1;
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
