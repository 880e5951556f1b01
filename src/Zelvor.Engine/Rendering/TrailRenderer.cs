using System.Numerics;

namespace Zelvor.Engine;

/// <summary>
/// A ribbon behind a moving object. While <see cref="Emitting"/>, the engine records the object's world
/// position in the late part of each frame once it has moved <see cref="MinVertexDistance"/> from the
/// last recorded point; points older than <see cref="Time"/> seconds drop off the tail. Point 0 is the
/// oldest. The host draws the recorded points, then on to the object's current position
/// (<see cref="HeadPosition"/>) while emitting. Width and colour go from the start values at the head
/// to the end values at the tail, by the age of each point. Points live in a fixed ring of
/// <see cref="MaxPoints"/>; when it is full the oldest point gives way.
/// </summary>
public sealed class TrailRenderer : RenderComponent
{
    private Vector3[]? _points;
    private float[]? _times;
    private int _start;
    private int _count;
    private int _maxPoints = 256;

    /// <summary>Seconds a point stays.</summary>
    public float Time { get; set; } = 0.5f;
    public float MinVertexDistance { get; set; } = 0.1f;
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public bool Emitting { get; set; } = true;

    /// <summary>Capacity of the point ring; changing it drops the recorded points.</summary>
    public int MaxPoints
    {
        get => _maxPoints;
        set
        {
            value = Math.Max(2, value);
            if (value == _maxPoints) return;
            _maxPoints = value;
            _points = null;
            _times = null;
            Clear();
        }
    }

    public int PositionCount => _count;

    public Vector3 HeadPosition => Transform.Position;

    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return _points![Slot(index)];
    }

    /// <summary>Moves a recorded point (its age is kept).</summary>
    public void SetPosition(int index, Vector3 position)
    {
        CheckIndex(index);
        _points![Slot(index)] = position;
    }

    /// <summary>Seconds since point <paramref name="index"/> was recorded.</summary>
    public float GetAge(int index)
    {
        CheckIndex(index);
        return Now - _times![Slot(index)];
    }

    /// <summary>Copies the recorded points, oldest first; returns how many were written.</summary>
    public int GetPositions(Span<Vector3> destination)
    {
        int n = Math.Min(destination.Length, _count);
        for (int i = 0; i < n; i++) destination[i] = _points![Slot(i)];
        return n;
    }

    /// <summary>Moves every recorded point by <paramref name="delta"/>.</summary>
    public void Translate(Vector3 delta)
    {
        for (int i = 0; i < _count; i++) _points![Slot(i)] += delta;
    }

    /// <summary>Width at a point of age fraction <paramref name="t"/> (0 head, 1 tail).</summary>
    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * Math.Clamp(t, 0f, 1f);

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    /// <summary>Adds a point at the head now, whatever the distance rule.</summary>
    public void AddPosition(Vector3 position) => Append(position, Now);

    // this trail's own game clock
    private float Now => RuntimeOf is { } rt ? rt.Clock.Now : GameTime.Time;

    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    // ---- engine side ----

    private protected override void OnShown() => Clear();

    internal override void ResetEngineStateForClone(SceneObject newOwner)
    {
        base.ResetEngineStateForClone(newOwner);
        _points = null;
        _times = null;
        Clear();
    }

    internal void Record(float now)
    {
        float life = Time;
        while (_count > 0 && now - _times![_start] > life)
        {
            _start = (_start + 1) % _points!.Length;
            _count--;
        }
        if (!Emitting) return;
        var head = Transform.Position;
        if (_count > 0)
        {
            var last = _points![Slot(_count - 1)];
            float min = MinVertexDistance;
            if (Vector3.DistanceSquared(last, head) < min * min) return;
        }
        Append(head, now);
    }

    private void Append(Vector3 position, float time)
    {
        if (_points is null || _times is null)
        {
            _points = new Vector3[_maxPoints];
            _times = new float[_maxPoints];
            _start = 0;
            _count = 0;
        }
        if (_count == _points.Length)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        int slot = (_start + _count) % _points.Length;
        _points[slot] = position;
        _times[slot] = time;
        _count++;
    }

    private int Slot(int index) => (_start + index) % _points!.Length;

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Trail has {_count} points.");
    }
}
