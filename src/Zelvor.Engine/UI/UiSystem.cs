/*
 * Routes touches to the controls of the listed canvases and walks those canvases for drawing and
 * lookup. Canvases enter and leave through List and Unlist, and OrderedCanvases sorts them when
 * the order is next needed. EarlyFrame asks ControlAt what a new or ending touch lies on, which
 * goes through Raycast to a hit list kept for each canvas; _presses remembers the control each
 * finger holds in between. CollectGraphics gathers one canvas's visible graphics, and FindButton
 * searches the sorted canvases by caption.
 */
using System.Numerics;

namespace Zelvor.Engine;

/// <summary>Keeps the live canvases and turns touches into presses at the start of each frame.</summary>
public sealed class UiSystem : IRuntimeSystem
{
    private Runtime? _runtime;
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Sorting waits for this flag, so a SortOrder changed on a listed canvas must reach
    /// MarkOrderDirty or the old order stays in use.
    /// </summary>
    private bool _orderDirty;
    private int _seq;
    /// <summary>
    /// Holds at most one entry per finger, since a Began touch removes the finger's earlier entry
    /// before adding one. IndexOfPress relies on this when it returns the first match.
    /// </summary>
    private readonly List<(int Finger, Selectable Control)> _presses = new();
    private readonly List<Button> _buttonScratch = new();
    private readonly List<TextLabel> _labelScratch = new();
    // what a press could hit in each canvas, built on the first press after something inside it changed
    private readonly Dictionary<Canvas, HitList> _hits = new(ReferenceEqualityComparer.Instance);

    /// <summary>A canvas's pointer-catching graphics in draw order with their screen rectangles, as of
    /// <see cref="Version"/> of the canvas and the canvas frame they were laid out in.</summary>
    private sealed class HitList
    {
        public int Version;
        public UiFrame Frame;
        public readonly List<(Graphic Graphic, Rect Rect)> Items = new();
    }

    public int Order => -1000;

    /// <summary>A press began and ended on a control (after the control ran its click).</summary>
    public event Action<Selectable>? Clicked;

    void IRuntimeSystem.Added(Runtime runtime) => _runtime = runtime;

    internal void List(Canvas c)
    {
        c.Listed = true;
        // The number only rises, so a canvas unlisted and listed again ranks above its equals in
        // SortOrder.
        c.ListSeq = ++_seq;
        _canvases.Add(c);
        _orderDirty = true;
    }

    internal void Unlist(Canvas c)
    {
        c.Listed = false;
        // Taking one canvas out leaves the rest in order, so no new sort is asked for. Dropping
        // the hit list as well keeps the dictionary from holding on to the canvas.
        _canvases.Remove(c);
        _hits.Remove(c);
    }

    internal void MarkOrderDirty() => _orderDirty = true;

    internal List<Canvas> OrderedCanvases()
    {
        if (_orderDirty)
        {
            // insertion sort: stable and allocation-free for the handful of canvases there are
            for (int i = 1; i < _canvases.Count; i++)
            {
                var c = _canvases[i];
                int j = i - 1;
                // With (SortOrder, ListSeq) of (0,1), (5,2), (0,3), the third canvas passes (5,2)
                // and stops at (0,1), because 3 is not below 1; the result is (0,1), (0,3), (5,2).
                while (j >= 0 && Before(c, _canvases[j])) { _canvases[j + 1] = _canvases[j]; j--; }
                _canvases[j + 1] = c;
            }
            _orderDirty = false;
        }
        return _canvases;
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.ListSeq < b.ListSeq;

    // ---- presses ----

    public void EarlyFrame(float dt)
    {
        var rt = _runtime;
        if (rt is null) return;
        var touches = rt.InputModel.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began:
                {
                    RemovePress(t.FingerId);
                    var control = ControlAt(t.Position);
                    // A control that is found but not usable still takes the touch: nothing behind
                    // it is tried, and without an entry in _presses the finger's later moves and
                    // end do nothing.
                    if (control is null || !control.IsUsable) break;
                    _presses.Add((t.FingerId, control));
                    control.PointerDown(t.Position);
                    break;
                }
                case TouchPhase.Moved:
                {
                    int idx = IndexOfPress(t.FingerId);
                    if (idx < 0) break;
                    var control = _presses[idx].Control;
                    // Drags go to the control first pressed, wherever the finger is now. One that
                    // is not usable misses the drag but keeps its press, so it can still click if
                    // it is usable again at the end.
                    if (control.IsUsable) control.PointerDrag(t.Position);
                    break;
                }
                case TouchPhase.Ended:
                {
                    int idx = IndexOfPress(t.FingerId);
                    if (idx < 0) break;
                    var control = _presses[idx].Control;
                    _presses.RemoveAt(idx);
                    // The finger may wander off and come back, since only the place where it ends
                    // counts. Ending on another control, or on a graphic covering this one, gives
                    // no click.
                    if (!control.IsDestroyed && control.IsUsable && ReferenceEquals(ControlAt(t.Position), control))
                    {
                        control.Clicked();
                        Clicked?.Invoke(control);
                    }
                    break;
                }
            }
        }
        // fingers that vanished without an end (scene torn down, input reset) are forgotten
        for (int i = _presses.Count - 1; i >= 0; i--)
            if (_presses[i].Control.IsDestroyed || !HasTouch(touches, _presses[i].Finger)) _presses.RemoveAt(i);
    }

    private static bool HasTouch(List<Touch> touches, int finger)
    {
        for (int i = 0; i < touches.Count; i++) if (touches[i].FingerId == finger && touches[i].Phase != TouchPhase.Ended) return true;
        return false;
    }

    private int IndexOfPress(int finger)
    {
        for (int i = 0; i < _presses.Count; i++) if (_presses[i].Finger == finger) return i;
        return -1;
    }

    private void RemovePress(int finger)
    {
        int idx = IndexOfPress(finger);
        if (idx >= 0) _presses.RemoveAt(idx);
    }

    /// <summary>The control owning the topmost graphic under the point; null when nothing or a plain
    /// graphic (which swallows the press) is there.</summary>
    private Selectable? ControlAt(Vector2 p)
    {
        var g = Raycast(p);
        if (g is null) return null;
        // Climbs from the hit graphic towards the root, so a label inside a button yields the
        // button. A disabled control on the way is passed over for one further up.
        for (var t = g.SceneObject.Transform; t is not null; t = t.Parent)
        {
            var so = t.SceneObject;
            var s = so.GetComponent<Selectable>();
            if (s is not null && s.IsActiveAndEnabled) return s;
            if (so.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    // ---- raycast ----

    internal Graphic? Raycast(Vector2 p)
    {
        var list = OrderedCanvases();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var canvas = list[i];
            if (canvas.WorldSpace) continue;
            var root = canvas.SceneObject;
            // CollectHits reads no group on the root or above it, so this question stands outside
            // the cached list and is asked afresh for each ray.
            if (!UI.GroupsBlockPointer(root)) continue;
            // the topmost graphic is the one drawn last
            var items = HitsOf(canvas).Items;
            for (int k = items.Count - 1; k >= 0; k--)
                if (items[k].Rect.Contains(p)) return items[k].Graphic;
        }
        return null;
    }

    /// <summary>Every new touch asks what it hits; the canvas tree is walked again only once something inside
    /// it (placement, activation, components, the flags that catch the pointer) or the screen changed.</summary>
    private HitList HitsOf(Canvas canvas)
    {
        var frame = UiFrame.ForCanvas(canvas);
        // The frame is compared as well as the version because the stored rectangles were computed
        // from it.
        if (_hits.TryGetValue(canvas, out var hits) && hits.Version == canvas.HitVersion && hits.Frame.Same(frame)) return hits;
        hits ??= new HitList();
        _hits[canvas] = hits;
        hits.Version = canvas.HitVersion;
        hits.Frame = frame;
        hits.Items.Clear();
        var root = canvas.SceneObject;
        CollectHits(root, root, frame, hits.Items);
        return hits;
    }

    /// <summary>
    /// Adds an object's own graphics before its children's, as VisitDraw does. Raycast reads the
    /// list from its end, so if the two walks differed in order, a press could land on something
    /// other than the top graphic.
    /// </summary>
    private static void CollectHits(SceneObject so, SceneObject root, in UiFrame parent, List<(Graphic, Rect)> into)
    {
        if (!so.ActiveInHierarchy) return;
        // one pass over the components finds what a GetComponent of each kind would (the first live one)
        var comps = so.ComponentList;
        UiFrame frame = parent;
        if (!ReferenceEquals(so, root))
        {
            Canvas? canvas = null;
            CanvasGroup? cg = null;
            RectTransform? rt = null;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.DestroyedFlag) continue;
                if (c is Canvas cv) canvas ??= cv;
                else if (c is CanvasGroup g) cg ??= g;
                else if (c is RectTransform r) rt ??= r;
            }
            // An enabled nested canvas ends the branch, so its graphics never count as the outer
            // canvas's; a disabled one is walked like a plain object.
            if (canvas is { Enabled: true }) return;
            if (cg is not null && cg.Enabled && !cg.BlocksPointer) return;
            if (rt is not null) frame = UiFrame.Child(parent, rt);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            // Alpha plays no part here: a fully transparent graphic still catches the press,
            // although VisitDraw leaves it out.
            if (comps[i] is not Graphic g || !g.Enabled || !g.RaycastTarget || g.IsDestroyed) continue;
            into.Add((g, frame.ScreenRect));
        }
        var children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) CollectHits(children[i].SceneObject, root, frame, into);
    }

    // ---- drawing ----

    internal static void CollectGraphics(Canvas canvas, List<UiDrawItem> into)
    {
        if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled) return;
        if (canvas.WorldSpace && canvas.MainCamera is null) return;
        var root = canvas.SceneObject;
        float alpha = 1f;
        // Only groups above the root are multiplied here, because VisitDraw takes in the root's
        // own: 0.5 above and 0.5 on the root give 0.25.
        for (var t = root.Transform.Parent; t is not null; t = t.Parent)
        {
            var cg = t.SceneObject.GetComponent<CanvasGroup>();
            if (cg is not null && cg.Enabled) alpha *= cg.Alpha;
        }
        VisitDraw(root, root, canvas, UiFrame.ForCanvas(canvas), alpha, into);
    }

    private static void VisitDraw(SceneObject so, SceneObject root, Canvas canvas, in UiFrame parent, float alpha, List<UiDrawItem> into)
    {
        if (!so.ActiveInHierarchy) return;
        UiFrame frame = parent;
        if (!ReferenceEquals(so, root))
        {
            if (so.GetComponent<Canvas>() is { Enabled: true }) return;
            var rt = so.GetComponent<RectTransform>();
            if (rt is not null) frame = UiFrame.Child(parent, rt);
        }
        var cg = so.GetComponent<CanvasGroup>();
        // The parameter is this call's own copy, so a group dims its object and everything below
        // it but not its siblings. At 0 the whole branch can be dropped, as each product below
        // would be 0 too.
        if (cg is not null && cg.Enabled) alpha *= cg.Alpha;
        if (alpha <= 0f) return;
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.Enabled || g.IsDestroyed) continue;
            float a = alpha * g.Color.A;
            if (a <= 0f) continue;
            into.Add(new UiDrawItem(g, frame.ScreenRect, a, so.Transform.Rotation, MathF.Abs(frame.Scale.Y), canvas));
        }
        var children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) VisitDraw(children[i].SceneObject, root, canvas, frame, alpha, into);
    }

    // ---- lookups ----

    internal Button? FindButton(string caption)
    {
        if (caption is null) return null;
        // The exact-case search runs to its end, object names included, before case is ignored:
        // for "Play", a button object named Play wins over a button labelled PLAY.
        return FindButton(caption, StringComparison.Ordinal) ?? FindButton(caption, StringComparison.OrdinalIgnoreCase);
    }

    private Button? FindButton(string caption, StringComparison cmp)
    {
        var list = OrderedCanvases();
        Button? byName = null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            _buttonScratch.Clear();
            list[i].SceneObject.GetComponentsInChildren(_buttonScratch);
            for (int b = 0; b < _buttonScratch.Count; b++)
            {
                var button = _buttonScratch[b];
                if (!button.IsUsable) continue;
                _labelScratch.Clear();
                button.SceneObject.GetComponentsInChildren(_labelScratch);
                for (int l = 0; l < _labelScratch.Count; l++)
                {
                    var label = _labelScratch[l];
                    if (label.IsActiveAndEnabled && string.Equals(label.Text, caption, cmp))
                    {
                        _buttonScratch.Clear();
                        _labelScratch.Clear();
                        return button;
                    }
                }
                // A label match returns at once, while a name match is only remembered. So a name
                // found in the top canvas loses to a label in a lower one, and among names the
                // first found stays.
                if (byName is null && string.Equals(button.SceneObject.Name, caption, cmp)) byName = button;
            }
        }
        _buttonScratch.Clear();
        _labelScratch.Clear();
        return byName;
    }
}
