using System.Numerics;

namespace Zelvor.Engine;

/// <summary>
/// Position, rotation (degrees about z, counter-clockwise) and scale of a scene object, local to its
/// parent. World values are derived lazily and cached; a change marks the whole subtree stale.
/// </summary>
public sealed class Transform : EngineObject
{
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();

    private bool _worldDirty = true;
    private Matrix3x2 _world;
    private float _worldZ;
    private float _worldRotation;
    private float _worldScaleZ = 1f;

    /// <summary>Increases whenever this transform's world pose may have changed (its own or a parent's move).</summary>
    public int ChangeCount { get; private set; }

    /// <summary>Increases whenever this transform or one above it changes its scale or its parent: the changes
    /// that can reshape what hangs below it, where turns and moves alone cannot (see <see cref="ScalesEvenly"/>).</summary>
    internal int ShapeChangeCount { get; private set; }

    private void MarkShapeChanged()
    {
        ShapeChangeCount++;
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].MarkShapeChanged();
    }

    /// <summary>This transform and every one above it scale x and y alike and positively: then turns and moves
    /// anywhere on the chain turn and move what hangs below without distorting it.</summary>
    internal bool ScalesEvenly()
    {
        for (var t = this; t is not null; t = t._parent)
            if (!(t._localScale.X == t._localScale.Y && t._localScale.X > 0)) return false;
        return true;
    }

    public SceneObject SceneObject { get; }

    /// <summary>The physics body this transform places (its pose or one of its colliders), told of every change.</summary>
    internal BodyHost? PhysicsHost;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public Transform? Parent => _parent;
    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public IReadOnlyList<Transform> Children => ChildList;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Degrees, counter-clockwise about z.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
            MarkShapeChanged();
            if (IsRect) Canvas.PlacementChanged(this);
        }
    }

    /// <summary>Carries a <see cref="RectTransform"/>, whose layout scales with this local scale.</summary>
    internal bool IsRect;

    public Vector3 Position
    {
        get
        {
            Refresh();
            return new Vector3(_world.M31, _world.M32, _worldZ);
        }
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            _parent.Refresh();
            Matrix3x2.Invert(_parent._world, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            float sz = _parent._worldScaleZ == 0 ? 1 : _parent._worldScaleZ;
            LocalPosition = new Vector3(p.X, p.Y, (value.Z - _parent._worldZ) / sz);
        }
    }

    public Vector2 Position2D
    {
        get { Refresh(); return new Vector2(_world.M31, _world.M32); }
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            float parentRot = 0;
            if (_parent is not null) { _parent.Refresh(); parentRot = _parent._worldRotation; }
            LocalRotation = value - parentRot;
        }
    }

    /// <summary>World scale, ignoring shear.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            float sx = MathF.Sqrt(_world.M11 * _world.M11 + _world.M12 * _world.M12);
            float sy = MathF.Sqrt(_world.M21 * _world.M21 + _world.M22 * _world.M22);
            return new Vector3(sx, sy, _worldScaleZ);
        }
    }

    /// <summary>The world direction of the local up axis (unit length).</summary>
    public Vector2 Up
    {
        get
        {
            Refresh();
            var v = new Vector2(_world.M21, _world.M22);
            float l = v.Length();
            return l > 0 ? v / l : new Vector2(0, 1);
        }
    }

    public Vector2 Right
    {
        get
        {
            Refresh();
            var v = new Vector2(_world.M11, _world.M12);
            float l = v.Length();
            return l > 0 ? v / l : new Vector2(1, 0);
        }
    }

    /// <summary>Local-to-world matrix of the xy plane.</summary>
    public Matrix3x2 LocalToWorld
    {
        get { Refresh(); return _world; }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        var p = Vector2.Transform(new Vector2(local.X, local.Y), _world);
        return new Vector3(p.X, p.Y, _worldZ + local.Z * _worldScaleZ);
    }

    public Vector2 TransformPoint(Vector2 local)
    {
        Refresh();
        return Vector2.Transform(local, _world);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        Matrix3x2.Invert(_world, out var inv);
        var p = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        float sz = _worldScaleZ == 0 ? 1 : _worldScaleZ;
        return new Vector3(p.X, p.Y, (world.Z - _worldZ) / sz);
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Turns about the own z axis.</summary>
    public void Rotate(float degrees) => LocalRotation += degrees;

    public int SiblingIndex
    {
        get => _parent is null ? SceneObject.RootIndex() : _parent.ChildList.IndexOf(this);
        set
        {
            if (_parent is null) return;
            _parent.ChildList.Remove(this);
            _parent.ChildList.Insert(Math.Clamp(value, 0, _parent.ChildList.Count), this);
            Canvas.HitsChanged(_parent);
        }
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < cur!.ChildList.Count; i++)
                if (cur.ChildList[i].SceneObject.Name == part) { next = cur.ChildList[i]; break; }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        Vector3 wp = default; float wr = 0; Vector3 ws = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        var oldScene = SceneObject.Scene;
        Canvas.HitsChanged(_parent);
        if (_parent is not null) _parent.ChildList.Remove(this);
        else oldScene?.RootList.Remove(SceneObject);
        _parent = parent;
        if (parent is not null) parent.ChildList.Add(this);
        else if (oldScene is not null) oldScene.RootList.Add(SceneObject);
        if (worldPositionStays)
        {
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            float pr = parent?.Rotation ?? 0;
            _localRotation = wr - pr;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            MarkDirty();
            Position = wp;
        }
        else MarkDirty();
        MarkShapeChanged();
        // the new chain of canvases (this object's own included) learns of it in OnParentChanged
        SceneObject.OnParentChanged(parent?.SceneObject.Scene ?? (parent is null ? oldScene : null));
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void MarkDirty()
    {
        ChangeCount++;
        PhysicsHost?.Moved();
        if (_worldDirty) return;
        _worldDirty = true;
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].MarkDirtyFromParent();
    }

    private void MarkDirtyFromParent()
    {
        ChangeCount++;
        PhysicsHost?.Moved();
        if (_worldDirty) return;
        _worldDirty = true;
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].MarkDirtyFromParent();
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        float rad = _localRotation * (MathF.PI / 180f);
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        var local = new Matrix3x2(
            c * _localScale.X, s * _localScale.X,
            -s * _localScale.Y, c * _localScale.Y,
            _localPosition.X, _localPosition.Y);
        if (_parent is null)
        {
            _world = local;
            _worldZ = _localPosition.Z;
            _worldRotation = _localRotation;
            _worldScaleZ = _localScale.Z;
        }
        else
        {
            _parent.Refresh();
            _world = local * _parent._world;
            _worldZ = _parent._worldZ + _localPosition.Z * _parent._worldScaleZ;
            _worldRotation = _parent._worldRotation + _localRotation;
            _worldScaleZ = _parent._worldScaleZ * _localScale.Z;
        }
        _worldDirty = false;
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
        MarkShapeChanged();
        if (IsRect) Canvas.HitsChanged(this);
    }

    internal void DetachForDestroy()
    {
        Canvas.HitsChanged(_parent);
        if (_parent is not null) _parent.ChildList.Remove(this);
        _parent = null;
        MarkShapeChanged();
    }

    internal void SetParentRaw(Transform? parent)
    {
        _parent = parent;
        parent?.ChildList.Add(this);
        MarkDirty();
        MarkShapeChanged();
        Canvas.HitsChanged(this);
    }

    public override string ToString() => $"Transform({SceneObject.Name})";
}
