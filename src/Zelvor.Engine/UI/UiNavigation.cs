using System.Numerics;

namespace Zelvor.Engine;

/// <summary>
/// Marks a button as the way out of the screen it is on (a dialog's Cancel, a panel's close, a service
/// screen's "Back to game"). The Escape key, a phone's Back, presses the topmost one a player could reach.
/// A <see cref="Fallback"/> one is pressed only when its canvas has no other (a dialog's only button).
/// </summary>
public sealed class BackButton : Component
{
    public bool Fallback { get; set; }
}

/// <summary>The name a control shows while the pointer rests on it or the keyboard focus is on it.</summary>
public sealed class HoverText : Component
{
    public string Text { get; set; } = "";
}

/// <summary>
/// Keyboard and gamepad use of the UI: a focus that the arrows (or a pad) move between the controls a
/// player could click, Enter pressing the focused one, Escape pressing the way back out. Up, Down and Tab
/// always move the focus; Left and Right do so only while the focus is shown or something Escape could
/// close is open, since on the bare level they steer. The focus is shown once a key has moved it and
/// hidden again by a touch, or by an Escape with nothing to close.
/// </summary>
public sealed class UiNavigation : IRuntimeSystem
{
    private readonly List<Selectable> _all = new();
    private readonly List<Selectable> _candidates = new();
    private int _unhandledBacks;
    private Runtime? _runtime;

    public int Order => -1001;

    /// <summary>The control Enter would press; null when none is chosen.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>Whether the focus should be drawn: a key moved it and no touch has happened since.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>How many Escapes found nothing to close since last asked (the host then pauses).</summary>
    public int TakeUnhandledBacks()
    {
        int n = _unhandledBacks;
        _unhandledBacks = 0;
        return n;
    }

    /// <summary>Something Escape would close is open.</summary>
    public bool LayerOpen => FindBack() is not null;

    /// <summary>
    /// Left (<paramref name="dx"/> -1) or Right (+1) moves the focus rather than steers: something Escape
    /// would close is open, or the focus is shown and has somewhere to go that way (a slider steps).
    /// </summary>
    public bool ArrowNavigates(int dx) =>
        LayerOpen || (FocusVisible && IsCandidate(Focused) && (Focused is Slider || Nearest(new Vector2(dx, 0), out _) is not null));

    public static UiNavigation? Current => Runtime.Current.FindSystem<UiNavigation>();

    void IRuntimeSystem.Added(Runtime runtime) => _runtime = runtime;

    public void EarlyFrame(float dt)
    {
        var rt = _runtime;
        if (rt is null) return;
        var touches = rt.InputModel.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Began) FocusVisible = false;
        var keys = rt.InputModel.KeysDown;
        for (int i = 0; i < keys.Count; i++)
        {
            switch (keys[i])
            {
                case Key.Escape: Back(); break;
                case Key.Up: Move(new Vector2(0, 1)); break;
                case Key.Down: Move(new Vector2(0, -1)); break;
                case Key.Tab: Next(); break;
                case Key.Left when ArrowNavigates(-1): Move(new Vector2(-1, 0)); break;
                case Key.Right when ArrowNavigates(1): Move(new Vector2(1, 0)); break;
                case Key.Enter: Submit(); break;
            }
        }
    }

    /// <summary>Presses the topmost reachable way back; false (and counted) when nothing is open.</summary>
    public bool Back()
    {
        var back = FindBack();
        if (back is null)
        {
            // the first Escape puts the keys back to steering; the next one is the host's
            if (FocusVisible) { FocusVisible = false; return true; }
            _unhandledBacks++;
            return false;
        }
        back.Press();
        return true;
    }

    /// <summary>Presses the focused control; without a shown focus the first key only shows it.</summary>
    public void Submit()
    {
        if (!FocusVisible || !IsCandidate(Focused))
        {
            Show(First());
            return;
        }
        switch (Focused)
        {
            case Button b: b.Press(); break;
            case Toggle t: t.Press(); break;
        }
    }

    /// <summary>
    /// Moves the focus to the nearest control in <paramref name="direction"/> (one within 45° of it before
    /// any further aside), wrapping round at the ends.
    /// </summary>
    public void Move(Vector2 direction)
    {
        if (Focused is Slider s && FocusVisible && IsCandidate(s) && direction.X != 0)
        {
            float step = s.WholeNumbers ? 1 : (s.MaxValue - s.MinValue) / 10;
            s.Value += direction.X * step;
            return;
        }
        if (!FocusVisible || !IsCandidate(Focused))
        {
            Show(IsCandidate(Focused) ? Focused : First());
            return;
        }
        Show(Nearest(direction, out var far) ?? far ?? Focused);
    }

    /// <summary>The nearest control from the focus in <paramref name="direction"/>; null when none lies that way, with the wrap's in <paramref name="far"/>.</summary>
    private Selectable? Nearest(Vector2 direction, out Selectable? far)
    {
        Collect();
        far = null;
        if (Focused is null) return null;
        var from = CentreOf(Focused);
        Selectable? best = null;
        float bestScore = float.MaxValue, farScore = float.MinValue;
        bool bestInCone = false;
        foreach (var c in _candidates)
        {
            if (ReferenceEquals(c, Focused)) continue;
            var d = CentreOf(c) - from;
            float along = Vector2.Dot(d, direction);
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            if (along > 1f)
            {
                float score = along + 2 * across;
                bool inCone = across <= along;
                if ((inCone && !bestInCone) || (inCone == bestInCone && score < bestScore))
                {
                    bestScore = score;
                    best = c;
                    bestInCone = inCone;
                }
            }
            // the wrap goes to the control furthest the other way, nearest in line
            float back = -along - 0.5f * across;
            if (back > farScore) { farScore = back; far = c; }
        }
        return best;
    }

    /// <summary>The next control in reading order (rows top to bottom, left to right), wrapping round.</summary>
    public void Next()
    {
        Collect();
        if (_candidates.Count == 0) { Show(null); return; }
        _candidates.Sort(ReadingOrder);
        if (!FocusVisible || !IsCandidate(Focused)) { Show(_candidates[0]); return; }
        int i = _candidates.IndexOf(Focused!);
        Show(_candidates[(i + 1) % _candidates.Count]);
    }

    /// <summary>Puts the focus where another game had it (on <paramref name="control"/>, or on nothing there is now), shown or not.</summary>
    public void FocusOn(Selectable? control, bool visible)
    {
        Focused = control;
        FocusVisible = visible;
    }

    public void LateFrame(float dt)
    {
        // a focus covered by a new dialog or taken off screen moves to what is reachable now
        if (FocusVisible && !IsCandidate(Focused)) Focused = First();
    }

    private void Show(Selectable? s)
    {
        Focused = s;
        FocusVisible = s is not null;
    }

    private Selectable? First()
    {
        Collect();
        if (_candidates.Count == 0) return null;
        _candidates.Sort(ReadingOrder);
        // a screen over the rest takes the focus first: the topmost canvas's controls lead (a banner is no such screen)
        if (FindBack() is null) return _candidates[0];
        int top = int.MinValue;
        foreach (var c in _candidates) top = Math.Max(top, CanvasIndex(c));
        foreach (var c in _candidates) if (CanvasIndex(c) == top) return c;
        return _candidates[0];
    }

    private static int ReadingOrder(Selectable a, Selectable b)
    {
        var pa = CentreOf(a);
        var pb = CentreOf(b);
        float rowA = MathF.Round(-pa.Y / 24f), rowB = MathF.Round(-pb.Y / 24f);
        return rowA != rowB ? rowA.CompareTo(rowB) : pa.X.CompareTo(pb.X);
    }

    private void Collect()
    {
        _candidates.Clear();
        var canvases = UiRegistry.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].WorldSpace) continue;
            _all.Clear();
            canvases[i].SceneObject.GetComponentsInChildren(_all);
            foreach (var s in _all)
                if (IsCandidate(s)) _candidates.Add(s);
        }
    }

    private static bool IsCandidate(Selectable? s) =>
        s is not null && !s.IsDestroyed && s.IsUsable && OnScreen(s) && Reachable(s);

    private static Vector2 CentreOf(Selectable s) => s.SceneObject.GetComponent<RectTransform>()?.GetScreenRect().Center ?? default;

    private static bool OnScreen(Component c)
    {
        var rect = c.SceneObject.GetComponent<RectTransform>();
        if (rect is null) return false;
        var p = rect.GetScreenRect().Center;
        return p.X >= 0 && p.Y >= 0 && p.X <= Screen.Width && p.Y <= Screen.Height;
    }

    private Button? FindBack()
    {
        Button? best = null;
        int bestCanvas = int.MinValue;
        bool bestFallback = true;
        var canvases = UiRegistry.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            _all.Clear();
            canvases[i].SceneObject.GetComponentsInChildren(_all);
            foreach (var s in _all)
            {
                if (s is not Button b || b.SceneObject.GetComponent<BackButton>() is not { Enabled: true } mark) continue;
                if (!IsCandidate(b)) continue;
                // a higher canvas wins; on one canvas a proper way back wins over a fallback
                if (i > bestCanvas || (i == bestCanvas && bestFallback && !mark.Fallback))
                {
                    best = b;
                    bestCanvas = i;
                    bestFallback = mark.Fallback;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Nothing lies over the control: the topmost UI hit at its centre is the control, something inside it,
    /// or something on a lower canvas (its own canvas lets presses through, e.g. while a dialog fades in).
    /// A dialog, an ad or a panel above it makes it unreachable, as it would be for a player.
    /// </summary>
    public static bool Reachable(Component control)
    {
        var rect = control.SceneObject.GetComponent<RectTransform>();
        if (rect is null) return true;
        var hit = UI.Raycast(rect.GetScreenRect().Center);
        if (hit is null) return true;
        for (var t = hit.SceneObject.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, control.SceneObject)) return true;
        return CanvasIndex(hit) < CanvasIndex(control);
    }

    private static int CanvasIndex(Component c)
    {
        var canvas = c.SceneObject.GetComponent<RectTransform>()?.Canvas;
        var list = UiRegistry.Canvases;
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], canvas)) return i;
        return -1;
    }
}
