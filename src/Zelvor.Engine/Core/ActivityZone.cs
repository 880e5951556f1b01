using System.Numerics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Zelvor.Engine;

/// <summary>
/// Where a frame's work can be seen or touched soon: each camera's view and the reach of every moving body,
/// each widened by far more than can change before the next look. A mover's tween wholly outside keeps only
/// its clock running; a behaviour wholly outside can sleep (<see cref="Behaviour.SleepWhileFar"/>): its frame
/// hook is left unrun, and once any part of it is back inside, at the start of that frame, it is woken with
/// the frame times it missed, which this zone keeps (as runs of equal frames) while anything sleeps. Either
/// way the transform comes back exactly as it would have been. Parked bodies (<see cref="PhysicsBodySync"/>)
/// wake well inside this zone, so the physics step never reads a transform that was left unwritten.
/// Without a camera the zone covers everything.
/// </summary>
public sealed class ActivityZone : IRuntimeSystem
{
    /// <summary>Units around a view, and around a moving body's reach, and seconds of that body's flight.</summary>
    public const float ViewMargin = 6f, ReachMargin = 12f, Lookahead = 1f;

    private Runtime? _runtime;
    private long _frame = -1;
    private bool _everywhere = true;
    private readonly List<(Vector2 Min, Vector2 Max)> _views = new();
    private readonly List<(Vector2 Min, Vector2 Max)> _reaches = new();

    // sleepers by bands of height: a frame looks only at the bands the zone meets
    private const float Band = 16f;
    private readonly Dictionary<int, List<Sleeper>> _bands = new();
    private int _sleeping;
    // the frame times since the first frame a sleeper can have missed
    private readonly List<FrameRun> _log = new();
    private long _logFirst;
    private readonly List<FrameRun> _missed = new();
    private bool _waking;

    /// <summary>What waits in the zone: a behaviour or a tween, the box it covers and the first frame it missed.</summary>
    internal abstract class Sleeper(Vector2 min, Vector2 max, long from)
    {
        public readonly Vector2 Min = min, Max = max;
        public readonly long From = from;
        public bool Gone;
        public abstract bool Dead { get; }
        /// <summary>No longer asleep (woken or dead): its owner forgets the ticket.</summary>
        public abstract void Left();
        public abstract void Wake(ReadOnlySpan<FrameRun> missed);
    }

    private sealed class BehaviourSleeper(Behaviour b, Runtime rt, Vector2 min, Vector2 max, long from) : Sleeper(min, max, from)
    {
        public override bool Dead => b.DestroyedFlag;
        public override void Left() => b.SleepTicket = null;
        public override void Wake(ReadOnlySpan<FrameRun> missed)
        {
            rt.Scheduler.Rejoin(b);
            b.RunWake(missed);
        }
    }

    void IRuntimeSystem.Added(Runtime runtime) => _runtime = runtime;

    void IRuntimeSystem.EarlyFrame(float dt)
    {
        long frame = _runtime!.Clock.Frame;
        if (_sleeping == 0) _log.Clear();
        Log(frame, dt);
        if (_sleeping == 0) return;
        Refresh();
        if (_everywhere) { WakeAll(frame - 1); return; }
        WakeIn(_views, frame - 1);
        WakeIn(_reaches, frame - 1);
    }

    /// <summary>No camera any more: everything is in play.</summary>
    private void WakeAll(long lastFrame)
    {
        foreach (var list in _bands.Values)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var s = list[i];
                if (s.Gone) continue;
                if (s.Dead) Drop(s); else Wake(s, lastFrame);
            }
        }
        foreach (var list in _bands.Values) list.RemoveAll(static s => s.Gone);
    }

    private void Log(long frame, float dt)
    {
        if (_log.Count == 0) _logFirst = frame;
        if (_log.Count > 0 && _log[^1].DeltaTime == dt) _log[^1] = _log[^1] with { Frames = _log[^1].Frames + 1 };
        else _log.Add(new FrameRun(dt, 1));
    }

    void IRuntimeSystem.SceneLoaded(Scene scene)
    {
        foreach (var list in _bands.Values)
        {
            for (int i = 0; i < list.Count; i++)
                if (!list[i].Gone && list[i].Dead) Drop(list[i]);
            list.RemoveAll(static s => s.Gone);
        }
    }

    /// <summary>Puts <paramref name="b"/> to sleep unless part of the box is in play.</summary>
    internal bool Sleep(Behaviour b, Vector2 min, Vector2 max)
    {
        var rt = _runtime;
        if (rt is null || b.SleepTicket is not null || Covers(min, max)) return false;
        var s = new BehaviourSleeper(b, rt, min, max, rt.Scheduler.LastFrameRun(b, rt.Clock.Frame) + 1);
        b.SleepTicket = s;
        rt.Scheduler.FallAsleep(b);
        Add(s);
        return true;
    }

    /// <summary>Files a sleeper whose box is out of play (its owner looked).</summary>
    internal void Add(Sleeper s)
    {
        var rt = _runtime!;
        // a zone made this frame has logged nothing yet
        if (_log.Count == 0) Log(rt.Clock.Frame, rt.Clock.Delta);
        _sleeping++;
        for (int band = BandOf(s.Min.Y); band <= BandOf(s.Max.Y); band++)
        {
            if (!_bands.TryGetValue(band, out var list)) _bands[band] = list = new List<Sleeper>();
            list.Add(s);
        }
    }

    /// <summary>Wakes a sleeper at once (it was turned off or deactivated), caught up to its last due hook.</summary>
    internal void WakeNow(Behaviour b)
    {
        if (b.SleepTicket is Sleeper s && _runtime is { } rt) WakeNow(s, rt.Scheduler.LastFrameRun(b, rt.Clock.Frame));
    }

    /// <summary>Wakes a sleeper at once, caught up to <paramref name="lastFrame"/>.</summary>
    internal void WakeNow(Sleeper s, long lastFrame)
    {
        if (!s.Gone) Wake(s, lastFrame);
    }

    internal long Frame => _runtime?.Clock.Frame ?? 0;

    private static int BandOf(float y) => (int)MathF.Floor(Math.Clamp(y, -1e8f, 1e8f) / Band);

    private void WakeIn(List<(Vector2 Min, Vector2 Max)> boxes, long lastFrame)
    {
        for (int k = 0; k < boxes.Count && _sleeping > 0; k++)
        {
            var (min, max) = boxes[k];
            for (int band = BandOf(min.Y); band <= BandOf(max.Y); band++)
            {
                if (!_bands.TryGetValue(band, out var list)) continue;
                bool anyGone = false;
                for (int i = 0; i < list.Count; i++)
                {
                    var s = list[i];
                    if (!s.Gone)
                    {
                        if (s.Dead) Drop(s);
                        else if (Covers(s.Min, s.Max)) Wake(s, lastFrame);
                    }
                    anyGone |= s.Gone;
                }
                if (anyGone) list.RemoveAll(static s => s.Gone);
            }
        }
    }

    private void Drop(Sleeper s)
    {
        s.Gone = true;
        s.Left();
        _sleeping--;
    }

    private void Wake(Sleeper s, long lastFrame)
    {
        Drop(s);
        // a wake can wake another (turning it off): that one gets a list of its own
        var missed = _waking ? new List<FrameRun>() : _missed;
        missed.Clear();
        long frame = _logFirst;
        for (int i = 0; i < _log.Count && frame <= lastFrame; i++)
        {
            var run = _log[i];
            long first = Math.Max(frame, s.From), last = Math.Min(frame + run.Frames - 1, lastFrame);
            if (last >= first) missed.Add(new FrameRun(run.DeltaTime, (int)(last - first + 1)));
            frame += run.Frames;
        }
        bool outer = !_waking;
        _waking = true;
        try { s.Wake(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(missed)); }
        finally { if (outer) _waking = false; }
    }

    /// <summary>The zone of the current runtime.</summary>
    public static ActivityZone Current => Runtime.Current.GetSystem<ActivityZone>();

    /// <summary>Whether any part of the box can be seen or touched soon.</summary>
    public bool Covers(Vector2 min, Vector2 max)
    {
        Refresh();
        if (_everywhere) return true;
        return Meets(_views, min, max) || Meets(_reaches, min, max);
    }

    /// <summary>Whether anything within <paramref name="radius"/> of <paramref name="center"/> can be seen or touched soon.</summary>
    public bool Covers(Vector2 center, float radius) => Covers(center - new Vector2(radius), center + new Vector2(radius));

    /// <summary>Whether any part of the box is near a camera's view (drawing only).</summary>
    public bool Seen(Vector2 min, Vector2 max)
    {
        Refresh();
        return _everywhere || Meets(_views, min, max);
    }

    private static bool Meets(List<(Vector2 Min, Vector2 Max)> boxes, Vector2 min, Vector2 max)
    {
        for (int i = 0; i < boxes.Count; i++)
        {
            var (a, b) = boxes[i];
            if (max.X >= a.X && min.X <= b.X && max.Y >= a.Y && min.Y <= b.Y) return true;
        }
        return false;
    }

    private void Refresh()
    {
        var rt = _runtime;
        if (rt is null || rt.Clock.Frame == _frame) return;
        _frame = rt.Clock.Frame;
        _views.Clear();
        _reaches.Clear();
        var cameras = rt.FindSystem<RenderRegistry>() is { } registry ? registry.Cameras : default;
        _everywhere = cameras.Length == 0;
        if (_everywhere) return;
        for (int i = 0; i < cameras.Length; i++)
        {
            var (min, size) = cameras[i].ViewRect;
            var pad = new Vector2(ViewMargin);
            _views.Add((min - pad, min + size + pad));
        }
        if (rt.FindSystem<PhysicsWorld2D>() is not { } world) return;
        var hosts = world.Bodies.BodyHosts;
        for (int i = 0; i < hosts.Count; i++)
        {
            var b = hosts[i].Body;
            if (b.BodyType != ABodyType.Dynamic || !b.Enabled) continue;
            float speed = PhysicsWorld2D.ToNum(b.LinearVelocity).Length();
            float r = hosts[i].Extent + PhysicsBodySync.ParkMargin + speed * (PhysicsBodySync.ParkLookahead + Lookahead) + ReachMargin;
            var at = PhysicsWorld2D.ToNum(b.Position);
            _reaches.Add((at - new Vector2(r), at + new Vector2(r)));
        }
    }

    /// <summary>How far the colliders and outlines under <paramref name="o"/> reach from its position, at any
    /// turn: a bound for where a rotator or mover can show or touch anything.</summary>
    public static float ReachOf(SceneObject o)
    {
        var pivot = o.Transform.Position2D;
        float reach = 0;
        var colliders = new List<Collider2D>();
        o.GetComponentsInChildren(colliders);
        foreach (var c in colliders)
        {
            var b = c.Bounds;
            reach = MathF.Max(reach, FarthestCorner(pivot, b.Min, b.Max));
        }
        Span<Vector2> pts = stackalloc Vector2[64];
        var shapes = new List<ShapeRenderer>();
        o.GetComponentsInChildren(shapes);
        foreach (var s in shapes)
        {
            var all = s.Points.Length <= pts.Length ? pts[..s.Points.Length] : new Vector2[s.Points.Length];
            s.GetWorldPoints(all);
            for (int i = 0; i < all.Length; i++) reach = MathF.Max(reach, Vector2.Distance(pivot, all[i]));
        }
        return reach;
    }

    private static float FarthestCorner(Vector2 p, Vector2 min, Vector2 max)
    {
        float dx = MathF.Max(MathF.Abs(min.X - p.X), MathF.Abs(max.X - p.X));
        float dy = MathF.Max(MathF.Abs(min.Y - p.Y), MathF.Abs(max.Y - p.Y));
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
