namespace Zelvor.Engine;

/// <summary>Every usable button a caption names, best match first, for a press that tries them in turn.</summary>
public static class ButtonSearch
{
    // scratch lists per thread: games on different threads (tests, tools) search at the same time
    [ThreadStatic] private static List<Button>? _buttons;
    [ThreadStatic] private static List<TextLabel>? _labels;
    private static List<Button> Buttons => _buttons ??= new();
    private static List<TextLabel> Labels => _labels ??= new();

    /// <summary>
    /// Appends to <paramref name="into"/> the usable buttons whose subtree holds an active label reading
    /// <paramref name="caption"/>, then those whose object has that name; exact matches before matches
    /// ignoring case, and within each the topmost canvas first, then hierarchy order.
    /// </summary>
    public static void FindAll(string caption, List<Button> into)
    {
        Collect(caption, StringComparison.Ordinal, byLabel: true, into);
        Collect(caption, StringComparison.Ordinal, byLabel: false, into);
        Collect(caption, StringComparison.OrdinalIgnoreCase, byLabel: true, into);
        Collect(caption, StringComparison.OrdinalIgnoreCase, byLabel: false, into);
    }

    private static void Collect(string caption, StringComparison cmp, bool byLabel, List<Button> into)
    {
        var canvases = UiRegistry.Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            Buttons.Clear();
            canvases[i].SceneObject.GetComponentsInChildren(Buttons);
            foreach (var b in Buttons)
            {
                if (!b.IsUsable || into.Contains(b)) continue;
                if (byLabel ? HasLabel(b, caption, cmp) : string.Equals(b.SceneObject.Name, caption, cmp)) into.Add(b);
            }
        }
        Buttons.Clear();
    }

    private static bool HasLabel(Button b, string caption, StringComparison cmp)
    {
        Labels.Clear();
        b.SceneObject.GetComponentsInChildren(Labels);
        foreach (var l in Labels)
            if (l.IsActiveAndEnabled && string.Equals(l.Text, caption, cmp)) return true;
        return false;
    }
}
