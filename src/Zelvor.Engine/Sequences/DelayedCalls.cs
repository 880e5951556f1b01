/*
 * Keeps callbacks and object destructions that wait for a due time on the given clock, and carries
 * them out when RunDue is called. While RunDue walks the main list, new entries wait in a second
 * list and join the main one after the walk. Cancelled or finished entries in the main list are
 * only marked dead, and a later sweep in RunDue removes them.
 */
namespace Zelvor.Engine;

/// <summary>Delayed calls owned by behaviours; a destroyed owner's calls are dropped.</summary>
internal sealed class DelayedCalls(Clock clock)
{
    private struct Entry
    {
        public Behaviour? Owner;
        public EngineObject? DestroyTarget;
        public Action? Action;
        public float Due;
        /// <summary>
        /// Repeats only when above zero; zero or the default -1 means the call runs once.
        /// </summary>
        public float Interval;
        public bool Dead;
    }

    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _added = new();
    private bool _running;

    public void Schedule(Behaviour owner, Action action, float delay, float interval = -1)
    {
        var e = new Entry { Owner = owner, Action = action, Due = clock.Now + Math.Max(0, delay), Interval = interval };
        (_running ? _added : _entries).Add(e);
    }

    public void ScheduleDestroy(EngineObject target, float delay)
    {
        var e = new Entry { DestroyTarget = target, Due = clock.Now + delay };
        (_running ? _added : _entries).Add(e);
    }

    public void CancelOwnedBy(Behaviour owner)
    {
        // Marks instead of removing, since a callback may cancel while RunDue is indexing this
        // list. The span gives access to the stored structs themselves, not copies.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < span.Length; i++)
            if (ReferenceEquals(span[i].Owner, owner)) span[i].Dead = true;
        _added.RemoveAll(e => ReferenceEquals(e.Owner, owner));
    }

    private static bool Is(in Entry e, Behaviour owner, Action action) =>
        !e.Dead && ReferenceEquals(e.Owner, owner) && Equals(e.Action, action);

    public float? DueOf(Behaviour owner, Action action)
    {
        foreach (var e in _entries) if (Is(e, owner, action)) return e.Due;
        foreach (var e in _added) if (Is(e, owner, action)) return e.Due;
        return null;
    }

    /// <summary>
    /// Changes only the first live match; a null due cancels it. Returns false when nothing
    /// matches.
    /// </summary>
    public bool SetDue(Behaviour owner, Action action, float? due)
    {
        foreach (var list in (List<Entry>[])[_entries, _added])
        {
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
            for (int i = 0; i < span.Length; i++)
            {
                if (!Is(span[i], owner, action)) continue;
                if (due is { } d) span[i].Due = d; else span[i].Dead = true;
                return true;
            }
        }
        return false;
    }

    public void RunDue(float now)
    {
        _running = true;
        bool anyDead = false;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Dead) { anyDead = true; continue; }
            if (now < e.Due) continue;
            if (e.DestroyTarget is not null)
            {
                SceneObject.Destroy(e.DestroyTarget);
                e.Dead = true;
            }
            else if (e.Owner is null || e.Owner.DestroyedFlag)
            {
                e.Dead = true;
            }
            else
            {
                // Advances from the old due time and at most once per run: due 2.0, interval 0.5,
                // now 3.2 gives 2.5, so later runs catch up.
                if (e.Interval > 0) e.Due += e.Interval; else e.Dead = true;
                // Stored before the call so the callback sees the new state, then read again
                // afterwards to keep any cancel or new due time it set.
                _entries[i] = e;
                try { e.Action!(); }
                catch (Exception ex) { Runtime.ReportHookError(e.Owner, "delayed call", ex); }
                e = _entries[i];
            }
            _entries[i] = e;
            if (e.Dead) anyDead = true;
        }
        _running = false;
        if (anyDead) _entries.RemoveAll(static e => e.Dead);
        if (_added.Count > 0) { _entries.AddRange(_added); _added.Clear(); }
    }

    public void Clear()
    {
        _entries.Clear();
        _added.Clear();
    }

    public int Count => _entries.Count;
}
