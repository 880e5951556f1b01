using System.Numerics;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Zelvor.Engine;

/// <summary>
/// The runtime's 2D physics world (1 unit = 1 metre), reached through <c>Runtime.GetSystem</c>. Each physics
/// step: pending body and collider changes are applied, transforms moved by code are taken over (a teleport:
/// no sweep, so no tunnelling and no contact along the way), the world advances, bodies write their
/// transforms back, and then contact hooks run. Changes made inside contact hooks are applied after the hooks.
/// </summary>
public sealed class PhysicsWorld2D : IRuntimeSystem, IDisposable
{
    internal const float DegToRad = MathF.PI / 180f;
    internal const float RadToDeg = 180f / MathF.PI;
    // Larger turns in one step would hit the library's per-step rotation cap; those teleport instead.
    private const float MaxSweptTurn = 1.4f;

    private readonly World _world;
    private Vector2 _gravity = Physics2D.DefaultGravity;
    private readonly List<BodyHost> _hosts = new();
    // The rigid-body hosts alone: the per-step force and write-back passes skip the many static ones.
    private readonly List<BodyHost> _bodyHosts = new();
    private readonly List<RigidBody2D> _dirtyBodies = new();
    private readonly List<Collider2D> _dirtyColliders = new();
    private readonly List<RigidBody2D> _bodyWork = new();
    private readonly List<Collider2D> _colliderWork = new();
    private readonly List<Collider2D> _subtree = new();
    private readonly List<BodyHost> _massWork = new();
    private List<ContactEvent> _events = new();
    private List<ContactEvent> _delivering = new();
    private readonly List<Pair> _pairs = new();
    private readonly QueryReportFixtureDelegate _wakeCallback;
    private bool _deferring;
    private int _stepIndex;

    public PhysicsWorld2D()
    {
        _world = new World(ToAether(_gravity));
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.EndContact = OnEndContact;
        _wakeCallback = static f =>
        {
            if (f.Body.BodyType != ABodyType.Static && !f.Body.Awake) f.Body.Awake = true;
            return true;
        };
    }

    public int Order => -50;

    public Vector2 Gravity
    {
        get => _gravity;
        set { _gravity = value; _world.Gravity = ToAether(value); }
    }

    /// <summary>Bodies now in the world (dynamic, kinematic and the static ones behind plain colliders).</summary>
    public int BodyCount => _world.BodyList.Count;

    /// <summary>Contacts now touching, counted once per pair of colliders.</summary>
    public int TouchingPairCount => _pairs.Count;

    internal World AetherWorld => _world;

    // ---- change tracking ----

    internal void BodyChanged(RigidBody2D body)
    {
        if (body.Queued) return;
        body.Queued = true;
        _dirtyBodies.Add(body);
    }

    internal void ColliderChanged(Collider2D collider)
    {
        if (collider.Queued) return;
        collider.Queued = true;
        _dirtyColliders.Add(collider);
    }

    /// <summary>Applies queued creations, removals and changes unless contact hooks are running.</summary>
    internal void Flush()
    {
        if (_deferring || _world.IsLocked) return;
        for (int guard = 0; guard < 8 && (_dirtyBodies.Count > 0 || _dirtyColliders.Count > 0); guard++)
        {
            _bodyWork.Clear();
            _bodyWork.AddRange(_dirtyBodies);
            _dirtyBodies.Clear();
            for (int i = 0; i < _bodyWork.Count; i++)
            {
                var rb = _bodyWork[i];
                rb.Queued = false;
                ApplyBody(rb);
            }
            _colliderWork.Clear();
            _colliderWork.AddRange(_dirtyColliders);
            _dirtyColliders.Clear();
            for (int i = 0; i < _colliderWork.Count; i++)
            {
                var c = _colliderWork[i];
                c.Queued = false;
                ApplyCollider(c);
            }
            for (int i = 0; i < _massWork.Count; i++) ApplyMass(_massWork[i]);
            _massWork.Clear();
        }
        _bodyWork.Clear();
        _colliderWork.Clear();
    }

    private void ApplyBody(RigidBody2D rb)
    {
        if (!rb.ShouldExist)
        {
            if (rb.Host is { } gone)
            {
                for (int i = gone.Colliders.Count - 1; i >= 0; i--)
                {
                    var c = gone.Colliders[i];
                    RemoveFixtures(c);
                    c.Host = null;
                    ColliderChanged(c);
                }
                DestroyHost(gone);
                rb.Host = null;
            }
            return;
        }
        if (rb.Host is null) CreateBodyHost(rb);
        else if (rb.PropsDirty) ApplyProps(rb.Host);
    }

    private BodyHost CreateBodyHost(RigidBody2D rb)
    {
        var t = rb.Transform;
        var body = _world.CreateBody(ToAether(t.Position2D), t.Rotation * DegToRad, ToAether(rb.BodyType));
        body.Tag = rb;
        var host = new BodyHost(this, body, t, rb, null);
        rb.Host = host;
        AddHost(host);
        ApplyProps(host);
        if (rb.BodyType != BodyType2D.Static)
        {
            body.LinearVelocity = ToAether(rb.StoredVelocity);
            body.AngularVelocity = rb.StoredAngularVelocity * DegToRad;
        }
        // Colliders below may have been static or attached to a body higher up.
        _subtree.Clear();
        rb.SceneObject.GetComponentsInChildren(_subtree);
        for (int i = 0; i < _subtree.Count; i++) ColliderChanged(_subtree[i]);
        _subtree.Clear();
        return host;
    }

    private void ApplyProps(BodyHost host)
    {
        var rb = host.Rb!;
        var b = host.Body;
        rb.PropsDirty = false;
        var type = ToAether(rb.BodyType);
        if (b.BodyType != type) b.BodyType = type;
        b.LinearDamping = rb.LinearDrag;
        b.AngularDamping = rb.AngularDrag;
        if (b.FixedRotation != rb.FreezeRotation) b.FixedRotation = rb.FreezeRotation;
        if (b.Enabled != rb.Simulated) b.Enabled = rb.Simulated;
        MassChanged(host);
    }

    private void MassChanged(BodyHost host)
    {
        if (host.Rb is null || host.MassQueued) return;
        host.MassQueued = true;
        _massWork.Add(host);
    }

    /// <summary>Gives the body the mass asked for, spread over its solid fixtures by area.</summary>
    private static void ApplyMass(BodyHost host)
    {
        host.MassQueued = false;
        if (host.Removed) return;
        var b = host.Body;
        if (host.Rb is not { } rb || b.BodyType != ABodyType.Dynamic) return;
        bool anySolid = false;
        foreach (var f in b.FixtureList)
        {
            if (f.IsSensor) continue;
            f.Shape.Density = 1f;
            anySolid = true;
        }
        b.ResetMassData();
        if (anySolid && b.Mass > 1e-6f && !float.IsInfinity(b.Mass))
        {
            float density = rb.Mass / b.Mass;
            foreach (var f in b.FixtureList)
                if (!f.IsSensor) f.Shape.Density = density;
            b.ResetMassData();
        }
        else b.Mass = rb.Mass;
    }

    private void ApplyCollider(Collider2D c)
    {
        BodyHost? desired = null;
        if (c.ShouldExist)
        {
            var rb = c.FindBody();
            if (rb is not null && rb.ShouldExist) desired = rb.Host ?? CreateBodyHost(rb);
            else
            {
                if (c.OwnHost is null)
                {
                    var t = c.Transform;
                    var body = _world.CreateBody(ToAether(t.Position2D), t.Rotation * DegToRad, ABodyType.Static);
                    body.Tag = c;
                    c.OwnHost = new BodyHost(this, body, t, null, c);
                    AddHost(c.OwnHost);
                }
                desired = c.OwnHost;
            }
        }
        RemoveFixtures(c);
        if (c.OwnHost is { } own && !ReferenceEquals(own, desired))
        {
            DestroyHost(own);
            c.OwnHost = null;
        }
        c.Host = desired;
        if (desired is null) return;
        BuildFixtures(c, desired);
        desired.Colliders.Add(c);
        c.SyncedChange = c.Transform.ChangeCount;
        MassChanged(desired);
    }

    private void RemoveFixtures(Collider2D c)
    {
        var host = c.Host;
        if (host is null) return;
        for (int i = 0; i < c.Fixtures.Count; i++) host.Body.Remove(c.Fixtures[i]);
        c.Fixtures.Clear();
        RemoveByReference(host.Colliders, c);
        c.Host = null;
        MassChanged(host);
    }

    private void AddHost(BodyHost host)
    {
        host.Index = _hosts.Count;
        _hosts.Add(host);
        if (host.Rb is null) return;
        host.BodyIndex = _bodyHosts.Count;
        _bodyHosts.Add(host);
    }

    private void DestroyHost(BodyHost host)
    {
        _world.Remove(host.Body);
        // Swap-remove: scene unloads drop hundreds of hosts and their order carries no meaning.
        int last = _hosts.Count - 1;
        var moved = _hosts[last];
        _hosts[host.Index] = moved;
        moved.Index = host.Index;
        _hosts.RemoveAt(last);
        if (host.Rb is not null)
        {
            last = _bodyHosts.Count - 1;
            moved = _bodyHosts[last];
            _bodyHosts[host.BodyIndex] = moved;
            moved.BodyIndex = host.BodyIndex;
            _bodyHosts.RemoveAt(last);
        }
        host.Removed = true;
    }

    private static void BuildFixtures(Collider2D c, BodyHost host)
    {
        var rel = c.Transform.LocalToWorld * host.InversePose();
        c.BuiltRelative = rel;
        float density = c.IsTrigger ? 0f : 1f;
        if (c is EdgeCollider2D edge)
        {
            var pts = edge.RawPoints;
            var verts = new Vertices(pts.Length);
            for (int i = 0; i < pts.Length; i++)
            {
                var p = Vector2.Transform(pts[i] + c.Offset, rel);
                // The library's chains need distinct neighbours.
                if (verts.Count == 0 || Vector2.DistanceSquared(p, ToNum(verts[^1])) > 1e-8f) verts.Add(ToAether(p));
            }
            if (verts.Count < 2) return;
            Shape shape = verts.Count == 2 ? new EdgeShape(verts[0], verts[1]) : new ChainShape(verts, false);
            AddFixture(c, host, shape);
            return;
        }
        Span<Vector2> buf = stackalloc Vector2[ShapeGeometry.MaxVertices];
        for (int i = 0; i < c.PartCount; i++)
        {
            var part = c.GetWorldPart(i, rel, buf);
            if (part.Kind == PartKind.Circle)
            {
                if (part.Radius < 1e-5f) continue;
                AddFixture(c, host, new CircleShape(part.Radius, density) { Position = ToAether(buf[0]) });
            }
            else if (part.Kind == PartKind.Polygon)
            {
                var verts = new Vertices(part.Count);
                for (int k = 0; k < part.Count; k++) verts.Add(ToAether(buf[k]));
                if (MathF.Abs(verts.GetSignedArea()) < 1e-6f) continue;
                AddFixture(c, host, new PolygonShape(verts, density));
            }
        }
    }

    private static void AddFixture(Collider2D c, BodyHost host, Shape shape)
    {
        var f = host.Body.CreateFixture(shape);
        f.IsSensor = c.IsTrigger;
        f.Tag = c;
        c.Fixtures.Add(f);
    }

    // ---- the step ----

    void IRuntimeSystem.PhysicsStep(float dt) => Step(dt);

    internal void Step(float dt)
    {
        Flush();
        _stepIndex++;
        TakeOverMovedTransforms();
        Flush();
        BeforeStep(dt);
        _world.Step(dt);
        AfterStep();
        DeliverContacts();
    }

    private void TakeOverMovedTransforms()
    {
        for (int i = 0; i < _hosts.Count; i++)
        {
            var h = _hosts[i];
            if (h.Pose.ChangeCount != h.SyncedChange)
            {
                h.TakeTransform();
                WakeAround(h);
                if (h.StaticOwner is { } sc)
                {
                    // Reparented under a body, or rescaled: rebuild; otherwise a plain move.
                    sc.SyncedChange = sc.Transform.ChangeCount;
                    if (sc.FindBody() is not null || !NearlyEqual(sc.Transform.LocalToWorld * h.InversePose(), sc.BuiltRelative)) ColliderChanged(sc);
                }
            }
            if (h.Rb is null) continue;
            var cols = h.Colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                var t = c.Transform;
                if (t.ChangeCount == c.SyncedChange) continue;
                c.SyncedChange = t.ChangeCount;
                var rel = t.LocalToWorld * h.InversePose();
                if (!NearlyEqual(rel, c.BuiltRelative) || !ReferenceEquals(c.FindBody(), h.Rb)) ColliderChanged(c);
            }
        }
    }

    /// <summary>Sleeping bodies ignore shapes that come to them, so wake whatever a moved body now reaches.</summary>
    private void WakeAround(BodyHost h)
    {
        var b = h.Body;
        if (b.BodyType == ABodyType.Dynamic) { b.Awake = true; return; }
        // The library refreshes a static body's proxies only during the step, so use the shapes' own bounds.
        var cols = h.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var bounds = cols[i].Bounds;
            var box = new AABB(ToAether(bounds.Min), ToAether(bounds.Max));
            _world.QueryAABB(_wakeCallback, ref box);
        }
    }

    private void BeforeStep(float dt)
    {
        var g = ToAether(_gravity);
        for (int i = 0; i < _bodyHosts.Count; i++)
        {
            var h = _bodyHosts[i];
            if (h.Rb is not { } rb) continue;
            var b = h.Body;
            h.RestoreAngular = false;
            h.RestoreLinear = false;
            if (!b.Enabled) continue;
            if (b.BodyType == ABodyType.Dynamic)
            {
                if (rb.PendingForce != default) b.ApplyForce(ToAether(rb.PendingForce), b.WorldCenter);
                if (rb.PendingImpulse != default) b.ApplyLinearImpulse(ToAether(rb.PendingImpulse), b.WorldCenter);
                if (rb.PendingTorque != 0) b.ApplyTorque(rb.PendingTorque);
                if (rb.PendingAngularImpulse != 0) b.ApplyAngularImpulse(rb.PendingAngularImpulse);
                float s = rb.GravityScale;
                b.IgnoreGravity = s != 1f;
                if (s != 1f && s != 0f) b.ApplyForce(g * (b.Mass * s), b.WorldCenter);
            }
            rb.PendingForce = rb.PendingImpulse = default;
            rb.PendingTorque = rb.PendingAngularImpulse = 0;

            if (rb.MovePositionTarget is { } target)
            {
                rb.MovePositionTarget = null;
                var delta = target - ToNum(b.Position);
                if (b.BodyType == ABodyType.Kinematic && delta.Length() < 1.9f)
                {
                    h.SavedLinear = b.LinearVelocity;
                    h.SweptLinear = ToAether(delta / dt);
                    b.LinearVelocity = h.SweptLinear;
                    h.RestoreLinear = true;
                }
                else if (b.BodyType == ABodyType.Static) { var t = h.Pose; t.Position = new Vector3(target, t.Position.Z); h.TakeTransform(); }
                else b.SetTransform(ToAether(target), b.Rotation);
            }
            if (rb.MoveRotationTarget is { } deg)
            {
                rb.MoveRotationTarget = null;
                float delta = deg * DegToRad - b.Rotation;
                if (b.BodyType != ABodyType.Static && MathF.Abs(delta) < MaxSweptTurn)
                {
                    h.SavedAngular = b.AngularVelocity;
                    h.SweptAngular = delta / dt;
                    b.AngularVelocity = h.SweptAngular;
                    h.RestoreAngular = true;
                }
                else if (b.BodyType == ABodyType.Static) { h.Pose.Rotation = deg; h.TakeTransform(); }
                else b.SetTransform(b.Position, deg * DegToRad);
            }
        }
    }

    private void AfterStep()
    {
        for (int i = 0; i < _bodyHosts.Count; i++)
        {
            var h = _bodyHosts[i];
            if (h.Rb is not { } rb) continue;
            var b = h.Body;
            // Keep what contacts did during the step, drop only the velocity used to reach the target.
            if (h.RestoreAngular) b.AngularVelocity = h.SavedAngular + (b.AngularVelocity - h.SweptAngular);
            if (h.RestoreLinear) b.LinearVelocity = h.SavedLinear + (b.LinearVelocity - h.SweptLinear);
            if (b.BodyType == ABodyType.Static || !b.Enabled) continue;
            var pos = ToNum(b.Position);
            float rot = b.Rotation * RadToDeg;
            var t = h.Pose;
            if (pos != h.WrittenPosition || rot != h.WrittenRotation || t.ChangeCount != h.SyncedChange)
            {
                t.Position = new Vector3(pos, t.Position.Z);
                t.Rotation = rot;
                h.WrittenPosition = pos;
                h.WrittenRotation = rot;
                h.SyncedChange = t.ChangeCount;
                var cols = h.Colliders;
                for (int k = 0; k < cols.Count; k++) cols[k].SyncedChange = cols[k].Transform.ChangeCount;
            }
            rb.RememberMotion(ToNum(b.LinearVelocity), b.AngularVelocity * RadToDeg);
        }
    }

    // ---- contacts ----

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return true;
        int index = FindPair(a, b);
        if (index >= 0)
        {
            CollectionsMarshal.AsSpan(_pairs)[index].Count++;
            return true;
        }
        bool trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        _pairs.Add(new Pair(a, b, 1, trigger, _stepIndex));
        var e = new ContactEvent { Kind = trigger ? ContactHook.TriggerBegin : ContactHook.CollisionBegin, A = a, B = b };
        if (!trigger)
        {
            contact.GetWorldManifold(out var normal, out var points);
            e.Normal = ToNum(normal);
            e.PointCount = Math.Min(contact.Manifold.PointCount, 2);
            if (e.PointCount > 0) e.P0 = ToNum(points[0]);
            if (e.PointCount > 1) e.P1 = ToNum(points[1]);
            e.VelocityA = ToNum(contact.FixtureA.Body.LinearVelocity);
            e.VelocityB = ToNum(contact.FixtureB.Body.LinearVelocity);
        }
        _events.Add(e);
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b) return;
        int index = FindPair(a, b);
        if (index < 0) return;
        ref var p = ref CollectionsMarshal.AsSpan(_pairs)[index];
        if (--p.Count > 0) return;
        var pair = p;
        _pairs.RemoveAt(index);
        if (pair.Trigger) _events.Add(new ContactEvent { Kind = ContactHook.TriggerEnd, A = pair.A, B = pair.B });
    }

    private int FindPair(Collider2D a, Collider2D b)
    {
        var span = CollectionsMarshal.AsSpan(_pairs);
        for (int i = 0; i < span.Length; i++)
        {
            ref var p = ref span[i];
            if ((ReferenceEquals(p.A, a) && ReferenceEquals(p.B, b)) || (ReferenceEquals(p.A, b) && ReferenceEquals(p.B, a))) return i;
        }
        return -1;
    }

    private void DeliverContacts()
    {
        for (int round = 0; round < 8; round++)
        {
            (_events, _delivering) = (_delivering, _events);
            _deferring = true;
            try
            {
                for (int i = 0; i < _delivering.Count; i++) DeliverEvent(_delivering[i]);
                if (round == 0)
                {
                    for (int i = 0; i < _pairs.Count; i++)
                    {
                        var p = _pairs[i];
                        if (!p.Trigger || p.BegunAt == _stepIndex) continue;
                        DeliverSide(ContactHook.TriggerStay, p.A, p.B, null);
                        DeliverSide(ContactHook.TriggerStay, p.B, p.A, null);
                    }
                }
            }
            finally
            {
                _deferring = false;
                _delivering.Clear();
            }
            Flush();
            if (_events.Count == 0) return;
        }
    }

    private static void DeliverEvent(in ContactEvent e)
    {
        if (e.Kind != ContactHook.CollisionBegin)
        {
            DeliverSide(e.Kind, e.A, e.B, null);
            DeliverSide(e.Kind, e.B, e.A, null);
            return;
        }
        // The library's normal points from A to B; each receiver gets it pointing toward itself.
        if (Receives(e.A)) DeliverSide(e.Kind, e.A, e.B, MakeCollision(e, e.A, e.B, -e.Normal, e.VelocityB - e.VelocityA));
        if (Receives(e.B)) DeliverSide(e.Kind, e.B, e.A, MakeCollision(e, e.B, e.A, e.Normal, e.VelocityA - e.VelocityB));
    }

    private static bool Receives(Collider2D self) => !self.DestroyedFlag && self.OwnerObject is { ActiveInHierarchy: true };

    private static Collision2D MakeCollision(in ContactEvent e, Collider2D self, Collider2D other, Vector2 normal, Vector2 relative)
    {
        var contacts = new ContactPoint2D[e.PointCount];
        if (e.PointCount > 0) contacts[0] = new ContactPoint2D(e.P0, normal);
        if (e.PointCount > 1) contacts[1] = new ContactPoint2D(e.P1, normal);
        return new Collision2D { Collider = other, OtherCollider = self, Contacts = contacts, RelativeVelocity = relative };
    }

    private static void DeliverSide(ContactHook hook, Collider2D self, Collider2D other, Collision2D? collision)
    {
        if (self.DestroyedFlag || self.OwnerObject is not { } obj) return;
        var body = self.FindBody();
        DeliverTo(obj, hook, other, collision);
        if (body?.OwnerObject is { } bodyObj && !ReferenceEquals(bodyObj, obj)) DeliverTo(bodyObj, hook, other, collision);
    }

    private static void DeliverTo(SceneObject obj, ContactHook hook, Collider2D other, Collision2D? collision)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            if (hook == ContactHook.TriggerStay && !b.Wants(Behaviour.HookMask.TriggerStay)) continue;
            b.Deliver(hook, other, collision);
        }
    }

    // ---- queries ----

    internal Collider2D? OverlapPoint(Vector2 point)
    {
        Flush();
        // Shapes as their transforms place them now (the library's static proxies lag behind moves).
        Collider2D? found = null;
        for (int i = 0; i < _hosts.Count; i++)
        {
            var cols = _hosts[i].Colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                if (found is not null && c.Id > found.Id) continue;
                if (c.Bounds.Contains(point) && c.OverlapPoint(point)) found = c;
            }
        }
        return found;
    }

    // ---- scenes ----

    void IRuntimeSystem.SceneLoaded(Scene scene) => Flush();

    public void Dispose()
    {
        _world.Clear();
        _hosts.Clear();
        _bodyHosts.Clear();
        _pairs.Clear();
        _events.Clear();
    }

    // ---- helpers ----

    // Destroyed engine objects compare equal to each other, so List.Remove could take the wrong one.
    private static void RemoveByReference<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) { list.RemoveAt(i); return; }
    }

    internal bool IsStepping => _world.IsLocked;

    private static bool NearlyEqual(in Matrix3x2 a, in Matrix3x2 b) =>
        MathF.Abs(a.M11 - b.M11) < 1e-4f && MathF.Abs(a.M12 - b.M12) < 1e-4f &&
        MathF.Abs(a.M21 - b.M21) < 1e-4f && MathF.Abs(a.M22 - b.M22) < 1e-4f &&
        MathF.Abs(a.M31 - b.M31) < 1e-4f && MathF.Abs(a.M32 - b.M32) < 1e-4f;

    internal static AVec ToAether(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 ToNum(AVec v) => new(v.X, v.Y);

    private static ABodyType ToAether(BodyType2D t) => t switch
    {
        BodyType2D.Kinematic => ABodyType.Kinematic,
        BodyType2D.Static => ABodyType.Static,
        _ => ABodyType.Dynamic,
    };

    private record struct Pair(Collider2D A, Collider2D B, int Count, bool Trigger, int BegunAt);

    private struct ContactEvent
    {
        public ContactHook Kind;
        public Collider2D A, B;
        public Vector2 Normal, P0, P1, VelocityA, VelocityB;
        public int PointCount;
    }
}

/// <summary>One library body and the colliders whose fixtures it carries.</summary>
internal sealed class BodyHost(PhysicsWorld2D world, Body body, Transform pose, RigidBody2D? rb, Collider2D? staticOwner)
{
    public readonly Body Body = body;
    /// <summary>The transform whose world position and rotation are the body's pose.</summary>
    public readonly Transform Pose = pose;
    public readonly RigidBody2D? Rb = rb;
    /// <summary>Set for the static body behind a collider that has no rigid body above it.</summary>
    public readonly Collider2D? StaticOwner = staticOwner;
    public readonly List<Collider2D> Colliders = new(2);
    public int SyncedChange = pose.ChangeCount;
    public Vector2 WrittenPosition = pose.Position2D;
    public float WrittenRotation = pose.Rotation;
    public bool MassQueued, Removed;
    public int Index, BodyIndex;
    public bool RestoreAngular, RestoreLinear;
    public float SavedAngular, SweptAngular;
    public AVec SavedLinear, SweptLinear;

    public bool InSync => Pose.ChangeCount == SyncedChange;

    /// <summary>Teleports the body to its transform (no sweep).</summary>
    public void TakeTransform()
    {
        if (Removed || world.IsStepping) return;
        Body.SetTransform(PhysicsWorld2D.ToAether(Pose.Position2D), Pose.Rotation * PhysicsWorld2D.DegToRad);
        SyncedChange = Pose.ChangeCount;
    }

    public Matrix3x2 InversePose()
    {
        var m = Matrix3x2.CreateRotation(Pose.Rotation * PhysicsWorld2D.DegToRad) * Matrix3x2.CreateTranslation(Pose.Position2D);
        Matrix3x2.Invert(m, out var inv);
        return inv;
    }
}
