using System.Numerics;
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

    /// <summary>Whether the active scene is a level whose rocket waits for the first touch to launch: the game is playable.</summary>
    public static bool AwaitsLaunch() =>
        SceneManager.ActiveBuildIndex is >= 1 and <= PlayerData.EndlessLevel
        && PlayerRocketController.HasInstance && !PlayerRocketController.Instance.Started;

    // scratch lists per thread: games on different threads (tests, tools) press at the same time
    [ThreadStatic] private static List<Toggle>? _toggles;
    [ThreadStatic] private static List<TextLabel>? _labels;
    [ThreadStatic] private static List<Button>? _matches;
    private static List<Toggle> Toggles => _toggles ??= new();
    private static List<TextLabel> Labels => _labels ??= new();
    private static List<Button> Matches => _matches ??= new();

    /// <summary>
    /// Where a player would tap the first active, interactable button labelled (or, for an icon button, named)
    /// <paramref name="caption"/> that a player could click, or an on/off switch of that name or label: its
    /// centre, in screen pixels; null when there is none.
    /// </summary>
    public static Vector2? FindPress(string caption) => FindControl(caption) is { } control ? TapPoint(control) : null;

    /// <summary>
    /// That button or switch. A match nobody could click (a copy on a hidden page, one under a dialog, one a tap
    /// at its centre would not reach) gives way to the next.
    /// </summary>
    public static Selectable? FindControl(string caption)
    {
        Matches.Clear();
        ButtonSearch.FindAll(caption, Matches);
        foreach (var button in Matches)
            if (UiNavigation.Reachable(button) && OnScreen(button) && TapPoint(button) is not null)
            {
                Matches.Clear();
                return button;
            }
        Matches.Clear();
        if (FindToggle(caption) is { } toggle && UiNavigation.Reachable(toggle) && TapPoint(toggle) is not null) return toggle;
        return null;
    }

    /// <summary>The centre of <paramref name="control"/> when a tap there is taken by it.</summary>
    private static Vector2? TapPoint(Selectable control)
    {
        if (control.SceneObject.GetComponent<RectTransform>() is not { } rect) return null;
        var at = rect.GetScreenRect().Center;
        // the first live control above what the tap hits is the one that takes it
        for (var t = UI.Raycast(at)?.SceneObject.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Selectable>() is { IsActiveAndEnabled: true } s) return ReferenceEquals(s, control) ? at : null;
        return null;
    }

    private static bool OnScreen(Component c)
    {
        if (c.SceneObject.GetComponent<RectTransform>() is not { } rect) return true;
        var p = rect.GetScreenRect().Center;
        return p.X >= 0 && p.Y >= 0 && p.X <= Screen.Width && p.Y <= Screen.Height;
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
