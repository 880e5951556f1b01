using System.Numerics;
using System.Runtime.InteropServices;

namespace Zelvor.Engine;

/// <summary>
/// The live cameras, renderers and force fields of one runtime (enabled components on active objects
/// only), which the host walks each draw. Renderer lists come in draw order (see
/// <see cref="RenderComponent"/>). As a runtime system it simulates particles and records trails in
/// the late part of every frame, so the window, the headless runner and tests see the same state.
/// </summary>
public sealed class RenderRegistry : IRuntimeSystem
{
    private readonly List<Camera> _cameras = new();
    private readonly List<RenderComponent> _all = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<ShapeRenderer> _shapes = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly List<ParticleForceField> _fields = new();
    private long _seq;
    private bool _unsorted;
    private long _sortedFrame = -1;
    private Runtime? _runtime;

    void IRuntimeSystem.Added(Runtime runtime) => _runtime = runtime;

    /// <summary>After the game's own late work; other systems keep the default 0.</summary>
    public int Order => 1000;

    /// <summary>The registry of the current runtime (created on first use).</summary>
    public static RenderRegistry Current => Runtime.Current.GetSystem<RenderRegistry>();

    public ReadOnlySpan<Camera> Cameras => CollectionsMarshal.AsSpan(_cameras);

    /// <summary>Every live renderer of every kind, in draw order.</summary>
    public ReadOnlySpan<RenderComponent> DrawList { get { SortIfNeeded(); return CollectionsMarshal.AsSpan(_all); } }

    public ReadOnlySpan<SpriteRenderer> SpriteRenderers { get { SortIfNeeded(); return CollectionsMarshal.AsSpan(_sprites); } }
    public ReadOnlySpan<ShapeRenderer> ShapeRenderers { get { SortIfNeeded(); return CollectionsMarshal.AsSpan(_shapes); } }
    public ReadOnlySpan<ParticleSystem> ParticleSystems { get { SortIfNeeded(); return CollectionsMarshal.AsSpan(_particles); } }
    public ReadOnlySpan<TrailRenderer> TrailRenderers { get { SortIfNeeded(); return CollectionsMarshal.AsSpan(_trails); } }
    public ReadOnlySpan<ParticleForceField> ForceFields => CollectionsMarshal.AsSpan(_fields);

    /// <summary>The camera tagged "MainCamera", else the first live camera; null when there is none.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
                if (_cameras[i].SceneObject.Tag == Camera.MainCameraTag) return _cameras[i];
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    // ---- membership ----

    internal void Add(RenderComponent r)
    {
        r.ListedIn = this;
        r.ListSeq = ++_seq;
        _all.Add(r);
        switch (r)
        {
            case SpriteRenderer s: _sprites.Add(s); break;
            case ShapeRenderer s: _shapes.Add(s); break;
            case ParticleSystem p: _particles.Add(p); break;
            case TrailRenderer t: _trails.Add(t); break;
        }
        _unsorted = true;
    }

    internal void Remove(RenderComponent r)
    {
        r.ListedIn = null;
        _all.Remove(r);
        switch (r)
        {
            case SpriteRenderer s: _sprites.Remove(s); break;
            case ShapeRenderer s: _shapes.Remove(s); break;
            case ParticleSystem p: _particles.Remove(p); break;
            case TrailRenderer t: _trails.Remove(t); break;
        }
    }

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(ParticleForceField f) { if (!_fields.Contains(f)) _fields.Add(f); }
    internal void Remove(ParticleForceField f) => _fields.Remove(f);

    internal void MarkUnsorted() => _unsorted = true;

    // ---- frame ----

    void IRuntimeSystem.LateFrame(float dt)
    {
        var gravity = _runtime?.FindSystem<PhysicsWorld2D>()?.Gravity ?? Physics2D.DefaultGravity;
        var fields = CollectionsMarshal.AsSpan(_fields);
        // Iterate by index over a snapshot count: simulation never adds or removes renderers.
        for (int i = 0; i < _particles.Count; i++) _particles[i].Simulate(dt, gravity, fields);
        float now = _runtime?.Clock.Now ?? 0;
        for (int i = 0; i < _trails.Count; i++) _trails[i].Record(now);
    }

    // ---- ordering ----

    private void SortIfNeeded()
    {
        long frame = _runtime?.Clock.Frame ?? 0;
        if (!_unsorted && frame == _sortedFrame) return;
        _sortedFrame = frame;
        _unsorted = false;
        for (int i = 0; i < _all.Count; i++) _all[i].SortZ = _all[i].Transform.Position.Z;
        InsertionSort(_all);
        InsertionSort(_sprites);
        InsertionSort(_shapes);
        InsertionSort(_particles);
        InsertionSort(_trails);
    }

    internal static int Compare(RenderComponent a, RenderComponent b)
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        c = b.SortZ.CompareTo(a.SortZ);
        return c != 0 ? c : a.ListSeq.CompareTo(b.ListSeq);
    }

    // The lists are nearly sorted from one frame to the next, where insertion sort is linear and allocates nothing.
    private static void InsertionSort<T>(List<T> list) where T : RenderComponent
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 1; i < span.Length; i++)
        {
            var item = span[i];
            int j = i - 1;
            while (j >= 0 && Compare(span[j], item) > 0)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }

    internal static Vector2 Xy(Vector3 v) => new(v.X, v.Y);
}
