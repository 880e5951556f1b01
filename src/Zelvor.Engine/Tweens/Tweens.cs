using System.Numerics;

namespace Zelvor.Engine;

/// <summary>
/// Starts value tweens on any getter/setter pair. With a <c>target</c> the tween dies when that object
/// (or the scene object it belongs to) is destroyed, and <see cref="Kill(EngineObject, bool)"/> finds it.
/// </summary>
public static class Tweens
{
    private static TweenSystem System => Runtime.Current.GetSystem<TweenSystem>();

    public static Tween To(Func<float> get, Action<float> set, float end, float duration, EngineObject? target = null)
        => System.Add(new Tween(get, set, end, duration, target));

    public static Tween To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration, EngineObject? target = null)
        => System.Add(new Tween(get, set, end, duration, target));

    public static Tween To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration, EngineObject? target = null)
        => System.Add(new Tween(get, set, end, duration, target));

    public static Tween To(Func<Color> get, Action<Color> set, Color end, float duration, EngineObject? target = null)
        => System.Add(new Tween(get, set, end, duration, target));

    /// <summary>An angle in degrees that turns the shortest way round to <paramref name="end"/>.</summary>
    public static Tween ToAngle(Func<float> get, Action<float> set, float end, float duration, EngineObject? target = null)
        => System.Add(new Tween(get, set, end, duration, target, angle: true));

    /// <summary>
    /// Shakes a position in its xy plane on top of whatever else moves it: only the change of the shake
    /// offset is written each frame, and the offset is back to zero at the end. <paramref name="vibrato"/> is
    /// the number of swings, <paramref name="randomness"/> how far (degrees) each swing may stray from the
    /// opposite of the last, <paramref name="fadeOut"/> shrinks the swings towards the end.
    /// </summary>
    public static Tween Shake(Func<Vector3> get, Action<Vector3> set, float duration, float strength, int vibrato = 10,
        float randomness = 90, bool snapping = false, bool fadeOut = true, EngineObject? target = null)
        => System.Add(new Tween(get, set, Tween.MakeShakePoints(strength, vibrato, randomness, fadeOut), duration, snapping, target));

    /// <summary>Kills every tween whose target is <paramref name="target"/> or, for a scene object, one of its
    /// components or its transform. Returns how many were killed.</summary>
    public static int Kill(EngineObject target, bool complete = false)
        => Runtime.Current.FindSystem<TweenSystem>()?.Kill(target, complete) ?? 0;

    /// <summary>Whether a live tween works on <paramref name="target"/> (same matching as <see cref="Kill"/>).</summary>
    public static bool IsTweening(EngineObject target)
        => Runtime.Current.FindSystem<TweenSystem>()?.Count(target) > 0;

    /// <summary>Live tweens of the current runtime.</summary>
    public static int ActiveCount => Runtime.Current.FindSystem<TweenSystem>()?.ActiveCount ?? 0;
}

/// <summary>Advances every tween once a frame, after the frame hooks.</summary>
public sealed class TweenSystem : IRuntimeSystem
{
    private readonly List<Tween> _tweens = new();
    // endless tweens asleep far from play (Tween.SetIdleWhenFar): out of the list until the zone wakes them
    private readonly List<Tween> _sleeping = new();
    private readonly List<Tween> _rejoins = new();
    private long _nextSeq;
    private bool _inPass;
    private long _currentSeq, _passDoneFrame = -1;
    private Runtime? _runtime;

    private sealed class TweenSleeper(Tween t, TweenSystem system, long from) : ActivityZone.Sleeper(t.AreaMin, t.AreaMax, from)
    {
        public override bool Dead => !t.Alive || t.TargetDead;
        public override void Left()
        {
            t.SleepTicket = null;
            system._sleeping.Remove(t);
        }
        public override void Wake(ReadOnlySpan<FrameRun> missed)
        {
            t.CatchUp(missed);
            system.Rejoin(t);
        }
    }

    void IRuntimeSystem.Added(Runtime runtime) => _runtime = runtime;

    private long CurrentFrame => _runtime?.Clock.Frame ?? 0;

    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].IsActive) n++;
            for (int i = 0; i < _sleeping.Count; i++) if (_sleeping[i].IsActive) n++;
            return n;
        }
    }

    internal Tween Add(Tween t)
    {
        t.BornFrame = CurrentFrame;
        t.System = this;
        t.Seq = _nextSeq++;
        _tweens.Add(t);
        return t;
    }

    public void Frame(float dt)
    {
        long frame = CurrentFrame;
        _inPass = true;
        // callbacks may start tweens; those are appended and wait for the next frame
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            _currentSeq = t.Seq;
            if (t.BornFrame == frame) { t.HoldStart(); continue; }
            t.Advance(dt);
            if (t.TakeFar()) Sleep(t, frame);
        }
        _inPass = false;
        _passDoneFrame = frame;
        Compact();
        for (int i = 0; i < _rejoins.Count; i++) Rejoin(_rejoins[i]);
        _rejoins.Clear();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (!t.Alive || t.TargetDead || t.SleepTicket is not null) continue;
            _tweens[w++] = t;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    private void Sleep(Tween t, long frame)
    {
        var ticket = new TweenSleeper(t, this, frame + 1);
        t.SleepTicket = ticket;
        _sleeping.Add(t);
        t.Zone!.Add(ticket);
    }

    /// <summary>Back in the list, in creation order, unless the pass is walking it (then after the pass).</summary>
    private void Rejoin(Tween t)
    {
        if (_inPass) { _rejoins.Add(t); return; }
        if (!t.Alive) return;
        int lo = 0, hi = _tweens.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_tweens[mid].Seq < t.Seq) lo = mid + 1; else hi = mid;
        }
        _tweens.Insert(lo, t);
    }

    /// <summary>Wakes a sleeping tween at once (it is being killed), caught up to the last pass it was due in.</summary>
    internal void WakeNow(Tween t)
    {
        if (t.SleepTicket is not { } ticket || t.Zone is not { } zone) return;
        long now = CurrentFrame;
        bool passed = _passDoneFrame == now || (_inPass && t.Seq < _currentSeq);
        zone.WakeNow(ticket, passed ? now : now - 1);
    }

    internal int Kill(EngineObject target, bool complete)
    {
        int n = 0;
        if (_sleeping.Count > 0)
            foreach (var t in _sleeping.ToArray())
                if (t.IsActive && Matches(t.Target, target)) { t.Kill(complete); n++; }
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !Matches(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal int Count(EngineObject target)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].IsActive && Matches(_tweens[i].Target, target)) n++;
        for (int i = 0; i < _sleeping.Count; i++)
            if (_sleeping[i].IsActive && Matches(_sleeping[i].Target, target)) n++;
        return n;
    }

    private static bool Matches(EngineObject? tweenTarget, EngineObject target)
    {
        if (tweenTarget is null) return false;
        if (ReferenceEquals(tweenTarget, target)) return true;
        if (target is not SceneObject so) return false;
        return tweenTarget switch
        {
            Component c => ReferenceEquals(c.OwnerObject, so),
            Transform tr => ReferenceEquals(tr.SceneObject, so),
            _ => false,
        };
    }
}
