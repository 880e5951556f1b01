namespace Zelvor.Engine;

/// <summary>
/// Which behaviours of one runtime run their hooks, and in what order: registration at creation,
/// execution order then creation order, queued creations of a scene being built, first activations,
/// and the per-frame, per-physics-step and focus passes.
/// </summary>
internal sealed class BehaviourScheduler
{
    private readonly List<Behaviour> _behaviours = new();
    // The ones with a frame or a physics-step hook, in the same order: most behaviours of a level (its
    // buttons, triggers) have neither, and the two passes run every frame.
    private readonly List<Behaviour> _frameHooked = new();
    private readonly List<Behaviour> _stepHooked = new();
    private readonly List<Behaviour> _newBehaviours = new();
    private bool _anyUnregistered;
    private readonly List<Behaviour> _pendingStarts = new();
    private readonly List<Behaviour> _startWork = new();
    private readonly List<Behaviour> _deferredCreates = new();
    // sleeping behaviours leave the frame list after the pass they fell asleep in, and join it again on waking
    private bool _anyAsleep;
    private Behaviour? _running;
    private long _passDoneFrame = -1;
    private readonly List<Behaviour> _rejoins = new();

    private static readonly Comparison<Behaviour> OrderComparison = CompareOrder;

    public int Count => _behaviours.Count + _newBehaviours.Count;

    private static int CompareOrder(Behaviour a, Behaviour b)
    {
        int c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    }

    // ---- registry ----

    public void Register(Behaviour b)
    {
        if (b.Registered) return;
        var info = Behaviour.InfoOf(b.GetType());
        b.Order = info.Order;
        b.Hooks = info.Hooks;
        b.Registered = true;
        _newBehaviours.Add(b);
    }

    public void Unregister(Behaviour b)
    {
        if (!b.Registered) return;
        b.Registered = false;
        _anyUnregistered = true;
    }

    /// <summary>Behaviours registered since the last pass join the ordered list.</summary>
    public void MergeNew()
    {
        if (_newBehaviours.Count == 0) return;
        for (int i = 0; i < _newBehaviours.Count; i++)
        {
            var b = _newBehaviours[i];
            if (!b.Registered) continue;
            InsertInOrder(_behaviours, b);
            if (b.Wants(Behaviour.HookMask.Frame)) { InsertInOrder(_frameHooked, b); b.InFrameList = true; }
            if (b.Wants(Behaviour.HookMask.PhysicsStep)) InsertInOrder(_stepHooked, b);
        }
        _newBehaviours.Clear();
    }

    private static void InsertInOrder(List<Behaviour> list, Behaviour b)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (CompareOrder(list[mid], b) <= 0) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, b);
    }

    /// <summary>Drops the behaviours unregistered (destroyed) during the frame.</summary>
    public void RemoveUnregistered()
    {
        if (!_anyUnregistered) return;
        _behaviours.RemoveAll(static b => !b.Registered);
        _frameHooked.RemoveAll(static b => !b.Registered);
        _stepHooked.RemoveAll(static b => !b.Registered);
        _anyUnregistered = false;
    }

    // ---- creations and first activations ----

    /// <summary>A behaviour of a scene being built is created after the whole scene is.</summary>
    public void QueueCreate(Behaviour b)
    {
        if (_deferredCreates.Contains(b)) return;
        b.Order = Behaviour.InfoOf(b.GetType()).Order;
        _deferredCreates.Add(b);
    }

    public void DropQueuedCreates() => _deferredCreates.Clear();

    /// <summary>Runs the creations queued while a scene was built, by execution order then scene order.</summary>
    public void RunQueuedCreates(Runtime rt)
    {
        var creates = _deferredCreates.ToArray();
        _deferredCreates.Clear();
        Array.Sort(creates, OrderComparison);
        foreach (var b in creates)
            if (b.OwnerObject is { ActiveInHierarchy: true }) b.RunCreate(rt);
    }

    public void QueueStart(Behaviour b)
    {
        if (b.PendingStart || b.Started) return;
        b.PendingStart = true;
        _pendingStarts.Add(b);
    }

    public void RunPendingStarts()
    {
        // asked three times a frame and nearly always empty: leave the work list untouched then
        if (_pendingStarts.Count == 0) return;
        for (int round = 0; round < 8 && _pendingStarts.Count > 0; round++)
        {
            _startWork.Clear();
            _startWork.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            _startWork.Sort(OrderComparison);
            for (int i = 0; i < _startWork.Count; i++)
            {
                var b = _startWork[i];
                b.PendingStart = false;
                if (b.Started || b.DestroyedFlag || !b.Created) continue;
                if (!b.Enabled || b.OwnerObject is not { ActiveInHierarchy: true }) continue;
                b.RunFirstActivation();
            }
        }
        _startWork.Clear();
    }

    // ---- passes ----

    public void RunPhysicsStepHooks(FrameProfiler? p)
    {
        var list = _stepHooked;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.Registered || !b.Started) continue;
            if (!b.Enabled || b.DestroyedFlag || b.OwnerObject is not { ActiveInHierarchy: true }) continue;
            b.RunPhysicsStep();
            p?.Mark(b, "physics hook");
        }
    }

    public void RunFrameHooks(FrameProfiler? p, long frame)
    {
        var list = _frameHooked;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.Registered || !b.Started || b.Asleep) continue;
            if (!b.Enabled || b.DestroyedFlag || b.OwnerObject is not { ActiveInHierarchy: true }) continue;
            _running = b;
            b.RunFrame();
            p?.Mark(b, "frame");
        }
        _running = null;
        _passDoneFrame = frame;
        if (_anyAsleep)
        {
            _anyAsleep = false;
            for (int i = 0; i < list.Count; i++) if (list[i].Asleep) list[i].InFrameList = false;
            list.RemoveAll(static b => b.Asleep);
        }
        for (int i = 0; i < _rejoins.Count; i++) Rejoin(_rejoins[i]);
        _rejoins.Clear();
    }

    // ---- sleeping far from play ----

    /// <summary>The last frame whose frame hook <paramref name="b"/> has had (or would have had) by now.</summary>
    public long LastFrameRun(Behaviour b, long now) =>
        _passDoneFrame == now || (_running is { } r && CompareOrder(b, r) <= 0) ? now : now - 1;

    public void FallAsleep(Behaviour b)
    {
        b.Asleep = true;
        _anyAsleep = true;
    }

    public void Rejoin(Behaviour b)
    {
        b.Asleep = false;
        if (b.InFrameList || !b.Registered) return;
        // not while the frame pass walks the list: a behaviour woken then is one turned off, so it runs nothing
        if (_running is not null) { _rejoins.Add(b); return; }
        InsertInOrder(_frameHooked, b);
        b.InFrameList = true;
    }

    public void RunFocusHooks(bool focused)
    {
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b.Registered && b.Created && !b.DestroyedFlag && b.Wants(Behaviour.HookMask.Focus) && b.OwnerObject is { ActiveInHierarchy: true })
                b.RunFocus(focused);
        }
    }
}
