using System.Numerics;

namespace Zelvor.Engine;

/// <summary>
/// One running value animation. Created by <see cref="Tweens"/> or the extension methods; configured
/// fluently right after creation. A tween reads its start value when it begins to play (after its delay),
/// unless it was given one (<see cref="From(float)"/>); it advances from the frame after the one it was
/// created in, and dies when its target is destroyed.
/// </summary>
public sealed class Tween
{
    internal enum Kind { Float, Vector2, Vector3, Color, Angle, Shake }

    private readonly Kind _kind;
    private readonly Func<float>? _getF;
    private readonly Action<float>? _setF;
    private readonly Func<Vector2>? _getV2;
    private readonly Action<Vector2>? _setV2;
    private readonly Func<Vector3>? _getV3;
    private readonly Action<Vector3>? _setV3;
    private readonly Func<Color>? _getC;
    private readonly Action<Color>? _setC;

    private Vector4 _start, _end;
    private readonly float _duration;
    private float _delay, _delayLeft, _elapsed;
    private int _loops = 1;
    private LoopType _loopType;
    private Ease _ease = Ease.OutQuad;
    private bool _snapping;
    private bool _started;
    private bool _hasStart;
    private bool _active = true;
    private Action? _onComplete;

    // an endless tween over an area out of play sleeps in the zone and writes nothing (see SetIdleWhenFar)
    private ActivityZone? _zone;
    private Vector2 _areaMin, _areaMax;
    private bool _far;
    internal TweenSystem? System;
    internal ActivityZone.Sleeper? SleepTicket;
    /// <summary>Creation order in its system: the order tweens advance in.</summary>
    internal long Seq;

    // position shake: offsets at the turning points, and the offset currently applied
    private Vector2[]? _shakePoints;
    private Vector2 _shakeApplied;

    internal long BornFrame;

    public EngineObject? Target { get; }
    public float Duration => _duration;
    public float Delay => _delay;
    public Ease Easing => _ease;
    public int Loops => _loops;
    public LoopType LoopType => _loopType;
    public bool Snapping => _snapping;

    /// <summary>Seconds played since the delay ended (wraps for endless loops).</summary>
    public float Elapsed => _elapsed;

    /// <summary>Neither completed, killed, nor left without a live target.</summary>
    public bool IsActive => _active && !TargetDead;

    /// <summary>Active and past its delay.</summary>
    public bool IsPlaying => IsActive && _started;

    private Tween(Kind kind, float duration, EngineObject? target)
    {
        _kind = kind;
        _duration = float.IsNaN(duration) || duration < 0 ? 0 : duration;
        Target = target;
    }

    internal Tween(Func<float> get, Action<float> set, float end, float duration, EngineObject? target, bool angle = false)
        : this(angle ? Kind.Angle : Kind.Float, duration, target)
    { _getF = get; _setF = set; _end = new Vector4(end, 0, 0, 0); }

    internal Tween(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration, EngineObject? target)
        : this(Kind.Vector2, duration, target)
    { _getV2 = get; _setV2 = set; _end = new Vector4(end, 0, 0); }

    internal Tween(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration, EngineObject? target)
        : this(Kind.Vector3, duration, target)
    { _getV3 = get; _setV3 = set; _end = new Vector4(end, 0); }

    internal Tween(Func<Color> get, Action<Color> set, Color end, float duration, EngineObject? target)
        : this(Kind.Color, duration, target)
    { _getC = get; _setC = set; _end = new Vector4(end.R, end.G, end.B, end.A); }

    internal Tween(Func<Vector3> get, Action<Vector3> set, Vector2[] shakePoints, float duration, bool snapping, EngineObject? target)
        : this(Kind.Shake, duration, target)
    { _getV3 = get; _setV3 = set; _shakePoints = shakePoints; _snapping = snapping; _ease = Ease.Linear; }

    // ---- configuration ----

    /// <summary>Seconds of game time before the tween starts playing.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!_started)
        {
            _delay = float.IsNaN(seconds) || seconds < 0 ? 0 : seconds;
            _delayLeft = _delay;
        }
        return this;
    }

    /// <summary>
    /// Starts from <paramref name="start"/> instead of the value found when the tween begins: writes it at
    /// once and holds it until the tween plays, so other tweens still writing the same value (made earlier,
    /// so advanced before this one) cannot move where it starts.
    /// </summary>
    public Tween From(float start)
    {
        if (_kind is Kind.Float or Kind.Angle) SetStart(new Vector4(start, 0, 0, 0));
        return this;
    }

    public Tween From(Vector2 start)
    {
        if (_kind == Kind.Vector2) SetStart(new Vector4(start, 0, 0));
        return this;
    }

    public Tween From(Vector3 start)
    {
        if (_kind == Kind.Vector3) SetStart(new Vector4(start, 0));
        return this;
    }

    public Tween From(Color start)
    {
        if (_kind == Kind.Color) SetStart(new Vector4(start.R, start.G, start.B, start.A));
        return this;
    }

    private void SetStart(Vector4 start)
    {
        if (_started) return;
        _start = start;
        _hasStart = true;
        HoldStart();
    }

    public Tween SetEase(Ease ease)
    {
        if (_kind != Kind.Shake) _ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times in all (-1 = for ever).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (_kind == Kind.Shake) return this;
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = type;
        return this;
    }

    /// <summary>Rounds every value written to whole units.</summary>
    public Tween SetSnapping(bool snapping)
    {
        _snapping = snapping;
        return this;
    }

    /// <summary>Runs once after the last loop ends (never for endless loops, never after a plain kill).</summary>
    /// <summary>
    /// While no part of the box (everything the tween can move, world units) can be seen or touched
    /// (<see cref="ActivityZone"/>), an endless tween sleeps and writes nothing; at the start of the first frame
    /// back in play (or when killed) it makes up its clock for the frames it missed and writes exactly what it
    /// would have. Endless tweens only: one with an end would owe its completion.
    /// </summary>
    public Tween SetIdleWhenFar(Vector2 min, Vector2 max)
    {
        _zone = ActivityZone.Current;
        _areaMin = min;
        _areaMax = max;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> the final value is written and the completion
    /// callback runs. A stopped shake takes its remaining offset back.</summary>
    public void Kill(bool complete = false)
    {
        if (SleepTicket is not null) System?.WakeNow(this);
        if (!_active) return;
        if (TargetDead) { _active = false; return; }
        if (complete)
        {
            if (!_started) Begin();
            _active = false;
            if (_kind == Kind.Shake) ApplyShake(Vector2.Zero);
            else if (_loops < 0) ApplyProgress(1f);
            else ApplyProgress(FinalProgress());
            RunComplete();
            return;
        }
        _active = false;
        if (_kind == Kind.Shake && _started) SafeApplyShake(Vector2.Zero);
    }

    // ---- playing ----

    internal bool TargetDead => Target is not null && Target.DestroyedFlag;

    internal bool Alive => _active;

    /// <summary>Advances by <paramref name="dt"/> seconds; returns false once the tween is over.</summary>
    internal bool Advance(float dt)
    {
        if (!_active) return false;
        if (TargetDead) { _active = false; return false; }
        try
        {
            if (_delayLeft > 0)
            {
                _delayLeft -= dt;
                if (_delayLeft > 0) { if (_hasStart) ApplyProgress(0f); return true; }
                dt = -_delayLeft;
                _delayLeft = 0;
            }
            if (!_started) Begin();
            _elapsed += dt;

            if (_kind == Kind.Shake)
            {
                if (_elapsed >= _duration) { _active = false; ApplyShake(Vector2.Zero); RunComplete(); return false; }
                ApplyShake(ShakeOffset(_elapsed / _duration));
                return true;
            }

            if (_duration <= 0)
            {
                _active = false;
                ApplyProgress(_loops < 0 ? 1f : FinalProgress());
                if (_loops >= 0) RunComplete();
                return false;
            }

            if (_loops >= 0 && _elapsed >= _duration * _loops)
            {
                _active = false;
                ApplyProgress(FinalProgress());
                RunComplete();
                return false;
            }
            if (_loops < 0)
            {
                // keep the clock small so endless tweens do not lose precision over a long run
                float period = _loopType == LoopType.Yoyo ? 2f * _duration : _duration;
                if (_elapsed >= period) _elapsed -= period * MathF.Floor(_elapsed / period);
            }
            // far from play its system puts it to sleep instead of writing
            if (_loops < 0 && _zone is { } zone && !zone.Covers(_areaMin, _areaMax)) { _far = true; return true; }
            ApplyProgress(LoopProgress());
            return true;
        }
        catch (Exception e)
        {
            _active = false;
            Log.Error($"Tween on {Target?.ToString() ?? "no target"} stopped: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    /// <summary>Writes the given start value while the tween has not begun to play (its first frame, its delay).</summary>
    /// <summary>Asleep far from play (see <see cref="SetIdleWhenFar"/>): true once, after the frame it went far.</summary>
    internal bool TakeFar()
    {
        bool far = _far;
        _far = false;
        return far;
    }

    internal ActivityZone? Zone => _zone;
    internal Vector2 AreaMin => _areaMin;
    internal Vector2 AreaMax => _areaMax;

    /// <summary>Back from sleep: the clock as the frames missed would have advanced it, then the value it gives.</summary>
    internal void CatchUp(ReadOnlySpan<FrameRun> missed)
    {
        float period = _loopType == LoopType.Yoyo ? 2f * _duration : _duration;
        foreach (var run in missed)
            for (int i = 0; i < run.Frames; i++)
            {
                _elapsed += run.DeltaTime;
                if (_elapsed >= period) _elapsed -= period * MathF.Floor(_elapsed / period);
            }
        if (TargetDead) { _active = false; return; }
        try { ApplyProgress(LoopProgress()); }
        catch (Exception e)
        {
            _active = false;
            Log.Error($"Tween on {Target?.ToString() ?? "no target"} stopped: {e.GetType().Name}: {e.Message}");
        }
    }

    internal void HoldStart()
    {
        if (!_active || _started || !_hasStart || TargetDead) return;
        try { ApplyProgress(0f); }
        catch (Exception e)
        {
            _active = false;
            Log.Error($"Tween on {Target?.ToString() ?? "no target"} stopped: {e.GetType().Name}: {e.Message}");
        }
    }

    private float LoopProgress()
    {
        int loop = (int)(_elapsed / _duration);
        float u = (_elapsed - loop * _duration) / _duration;
        bool backwards = _loopType == LoopType.Yoyo && (loop & 1) == 1;
        return Zelvor.Engine.Easing.Evaluate(_ease, backwards ? 1f - u : u);
    }

    private float FinalProgress() => _loopType == LoopType.Yoyo && (_loops & 1) == 0 ? 0f : 1f;

    private void Begin()
    {
        _started = true;
        if (_hasStart)
        {
            if (_kind == Kind.Angle) _end.X = _start.X + DeltaAngle(_start.X, _end.X);
            return;
        }
        switch (_kind)
        {
            case Kind.Float: _start = new Vector4(_getF!(), 0, 0, 0); break;
            case Kind.Angle:
            {
                float s = _getF!();
                _start = new Vector4(s, 0, 0, 0);
                _end.X = s + DeltaAngle(s, _end.X);
                break;
            }
            case Kind.Vector2: _start = new Vector4(_getV2!(), 0, 0); break;
            case Kind.Vector3: _start = new Vector4(_getV3!(), 0); break;
            case Kind.Color: { var c = _getC!(); _start = new Vector4(c.R, c.G, c.B, c.A); break; }
        }
    }

    /// <summary>Signed shortest turn from <paramref name="from"/> to <paramref name="to"/>, in (-180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    private void ApplyProgress(float p)
    {
        var v = _start + (_end - _start) * p;
        if (_snapping && _kind != Kind.Color) v = new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), v.W);
        switch (_kind)
        {
            case Kind.Float:
            case Kind.Angle: _setF!(v.X); break;
            case Kind.Vector2: _setV2!(new Vector2(v.X, v.Y)); break;
            case Kind.Vector3: _setV3!(new Vector3(v.X, v.Y, v.Z)); break;
            case Kind.Color: _setC!(new Color(v.X, v.Y, v.Z, v.W)); break;
        }
    }

    // ---- shake ----

    private Vector2 ShakeOffset(float t)
    {
        var pts = _shakePoints!;
        // segments: 0 -> p0 -> p1 -> ... -> p[n-1] -> 0
        int segments = pts.Length + 1;
        float f = t * segments;
        int i = Math.Min((int)f, segments - 1);
        float u = f - i;
        var a = i == 0 ? Vector2.Zero : pts[i - 1];
        var b = i >= pts.Length ? Vector2.Zero : pts[i];
        return a + (b - a) * u;
    }

    private void ApplyShake(Vector2 offset)
    {
        if (_snapping) offset = new Vector2(MathF.Round(offset.X), MathF.Round(offset.Y));
        var delta = offset - _shakeApplied;
        if (delta == Vector2.Zero) return;
        _setV3!(_getV3!() + new Vector3(delta, 0));
        _shakeApplied = offset;
    }

    private void SafeApplyShake(Vector2 offset)
    {
        try { ApplyShake(offset); }
        catch (Exception e) { Log.Error($"Tween on {Target?.ToString() ?? "no target"} failed while stopping: {e.Message}"); }
    }

    private void RunComplete()
    {
        var cb = _onComplete;
        if (cb is null) return;
        try { cb(); }
        catch (Exception e) { Log.Error($"Tween completion on {Target?.ToString() ?? "no target"} failed: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>Turning points of a shake: each swings roughly opposite to the last, off by up to
    /// <paramref name="randomness"/> degrees, shrinking towards the end when <paramref name="fadeOut"/>.</summary>
    internal static Vector2[] MakeShakePoints(float strength, int vibrato, float randomness, bool fadeOut)
    {
        int n = Math.Max(1, vibrato);
        randomness = Math.Clamp(float.IsNaN(randomness) ? 0 : randomness, 0f, 180f);
        var pts = new Vector2[n];
        float angle = GameRandom.Range(0f, 360f);
        for (int i = 0; i < n; i++)
        {
            if (i > 0) angle += 180f + GameRandom.Range(-randomness, randomness);
            float magnitude = fadeOut ? strength * (n - i) / n : strength;
            float rad = angle * (MathF.PI / 180f);
            pts[i] = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * magnitude;
        }
        return pts;
    }

    public override string ToString() => $"Tween({_kind}, {_duration}s, target {Target?.ToString() ?? "none"})";
}
