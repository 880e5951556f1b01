using System.Numerics;

namespace Zelvor.Engine;

/// <summary>Queries over the live UI: what the pointer is over, buttons by caption, group effects.</summary>
public static class UI
{
    private static UiSystem? Sys => Runtime.Current.FindSystem<UiSystem>();

    /// <summary>Whether a graphic that catches the pointer lies under <paramref name="screenPos"/>.</summary>
    public static bool IsPointerOverUI(Vector2 screenPos) => Raycast(screenPos) is not null;

    /// <summary>Whether a graphic of <paramref name="game"/>'s that catches the pointer lies under
    /// <paramref name="screenPos"/>, whichever game is current (a host placing input before the frame).</summary>
    public static bool IsOver(Runtime game, Vector2 screenPos) => game.FindSystem<UiSystem>()?.Raycast(screenPos) is not null;

    /// <summary>Whether the primary pointer (the first touch) is over the UI; false without touches.</summary>
    public static bool IsPointerOverUI()
    {
        var rt = Runtime.Current;
        if (rt.InputModel.Touches.Count == 0) return false;
        return IsPointerOverUI(rt.InputModel.Touches[0].Position);
    }

    /// <summary>Whether the touch of finger <paramref name="fingerId"/> is over the UI; false if no such touch.</summary>
    public static bool IsPointerOverUI(int fingerId)
    {
        var touches = Runtime.Current.InputModel.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == fingerId) return IsPointerOverUI(touches[i].Position);
        return false;
    }

    /// <summary>The topmost graphic that catches the pointer at <paramref name="screenPos"/>: highest canvas
    /// sort order first, then the one drawn last.</summary>
    public static Graphic? Raycast(Vector2 screenPos) => Sys?.Raycast(screenPos);

    /// <summary>
    /// The first usable button (topmost canvas first, then hierarchy order) whose subtree holds an active
    /// text label reading <paramref name="caption"/>; failing that, one whose scene object has that name.
    /// Exact matches win over matches ignoring case.
    /// </summary>
    public static Button? FindButtonByCaption(string caption) => Sys?.FindButton(caption);

    /// <summary>Colour alpha of <paramref name="g"/> times the alpha of every enabled canvas group above it.</summary>
    public static float EffectiveAlpha(Graphic g)
    {
        float a = g.Color.A;
        for (var t = g.OwnerObject?.Transform; t is not null; t = t.Parent)
        {
            var cg = t.SceneObject.GetComponent<CanvasGroup>();
            if (cg is not null && cg.Enabled) a *= cg.Alpha;
        }
        return a;
    }

    /// <summary>No enabled canvas group on or above <paramref name="o"/> turns interaction off.</summary>
    public static bool GroupsAllowInteraction(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var cg = t.SceneObject.GetComponent<CanvasGroup>();
            if (cg is not null && cg.Enabled && !cg.Interactable) return false;
        }
        return true;
    }

    /// <summary>No enabled canvas group on or above <paramref name="o"/> lets the pointer through.</summary>
    public static bool GroupsBlockPointer(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var cg = t.SceneObject.GetComponent<CanvasGroup>();
            if (cg is not null && cg.Enabled && !cg.BlocksPointer) return false;
        }
        return true;
    }
}
