using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using static Zelvor.Engine.PhysicsWorld2D;

namespace Zelvor.Engine;

/// <summary>
/// Keeps the library's bodies and fixtures in step with the scene: queued creations, removals and
/// changes of rigid bodies and colliders, the static bodies behind plain colliders, masses, and
/// transforms that code moved between steps.
/// </summary>
internal sealed class PhysicsBodySync(PhysicsWorld2D owner, World world)
{
    private readonly PhysicsWorld2D _owner = owner;
    private readonly World _world = world;
    private readonly List<BodyHost> _hosts = new();
    // The rigid-body hosts alone: the per-step force and write-back passes skip the many static ones.
    private readonly List<BodyHost> _bodyHosts = new();
    private readonly List<RigidBody2D> _dirtyBodies = new();
    private readonly List<Collider2D> _dirtyColliders = new();
    private readonly List<RigidBody2D> _bodyWork = new();
    private readonly List<Collider2D> _colliderWork = new();
    private readonly List<Collider2D> _subtree = new();
    private readonly List<BodyHost> _massWork = new();
    // Hosts whose transforms changed since they were last looked at; only these can need taking over.
    private List<BodyHost> _moved = new();
    private List<BodyHost> _movedWork = new();
    // The moving bodies asleep when moves are taken over; only these can be woken by a move.
    private readonly List<Body> _sleepers = new();
    // Static pieces moved by code while far from every moving body (see TakeOverMovedTransforms), by bands of
    // height over both places (where the transform has it and where the library holds it) and its extent:
    // a step looks only at the bands a moving body's reach meets.
    private const float ParkBand = 16f;
    private readonly Dictionary<int, List<BodyHost>> _parkedBands = new();
    private int _parkedCount;
    private readonly List<BodyHost> _unparked = new();
    private readonly List<(Vector2 At, float Reach)> _movers = new();

    /// <summary>Room beyond the shapes' extents, and seconds of a moving body's flight, within which a static
    /// piece's moves are taken at once: far more than a step's travel and the library's box margins.</summary>
    internal const float ParkMargin = 4f, ParkLookahead = 0.25f;

    /// <summary>While contact hooks run, changes wait for the hooks to end.</summary>
    public bool Deferring;

    /// <summary>Leaves every body on the library's list, as the library alone would (the tests' reference).</summary>
    public bool ListEveryBody;

    /// <summary>Changes wait to be applied.</summary>
    public bool HasQueued => _dirtyBodies.Count > 0 || _dirtyColliders.Count > 0;

    /// <summary>Every body's host (rigid bodies and the static bodies behind plain colliders).</summary>
    public List<BodyHost> Hosts => _hosts;

    /// <summary>The hosts of rigid bodies.</summary>
    public List<BodyHost> BodyHosts => _bodyHosts;

    public void BodyChanged(RigidBody2D body)
    {
        if (body.Queued) return;
        body.Queued = true;
        _dirtyBodies.Add(body);
    }

    public void ColliderChanged(Collider2D collider)
    {
        if (collider.Queued) return;
        collider.Queued = true;
        _dirtyColliders.Add(collider);
    }

    /// <summary>Applies queued creations, removals and changes unless contact hooks are running.</summary>
    public void Flush()
    {
        if (Deferring || _world.IsLocked) return;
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
        var host = new BodyHost(_owner, body, t, rb, null);
        t.PhysicsHost = host;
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
                    c.OwnHost = new BodyHost(_owner, body, t, null, c);
                    t.PhysicsHost = c.OwnHost;
                    AddHost(c.OwnHost);
                    if (!ListEveryBody) KeepOffBodyList(body);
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
        c.Transform.PhysicsHost = desired;
        BuildFixtures(c, desired);
        desired.Colliders.Add(c);
        c.SyncedChange = c.Transform.ChangeCount;
        c.ShapeChangeSeen = c.Transform.ShapeChangeCount;
        c.ScalesEvenly = c.Transform.ScalesEvenly();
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

    /// <summary>
    /// A long course holds well over a thousand static bodies, and every step the library walks its whole
    /// body list several times (island flags, island seeds, fixture sync, the time-of-impact reset, forces)
    /// where a static body only ever gets flags put back as they were. So the static body behind a plain
    /// collider is left off that list: it keeps its fixtures and broad-phase proxies, so contacts, their
    /// order and the solver's work are as before. The one thing the walks do for it, reset its sweep's
    /// time of impact, <see cref="AfterLibraryStep"/> does for the statics in contacts.
    /// </summary>
    private void KeepOffBodyList(Body body)
    {
        var list = LibraryInternals.Bodies(_world.BodyList);
        int last = list.Count - 1;
        if (last >= 0 && ReferenceEquals(list[last], body)) list.RemoveAt(last);
        else list.Remove(body);
        LibraryInternals.Generation(_world.BodyList)++;
        // the library sizes its island buffers by the list; an island can still hold every body
        int room = _hosts.Count + 1;
        var island = _world.Island;
        if (island.Bodies is null || island.Bodies.Length < room) island.Reset(room, 0, 0, _world.ContactManager);
        ref var stack = ref LibraryInternals.IslandStack(_world);
        if (stack.Length < room) stack = new Body[Math.Max(stack.Length * 2, room)];
    }

    /// <summary>What the library's next time-of-impact pass would reset for every body it lists: only a
    /// static body in a contact can have been advanced in this step.</summary>
    public void AfterLibraryStep()
    {
        var head = _world.ContactManager.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            var a = c.FixtureA.Body;
            var b = c.FixtureB.Body;
            if (a.BodyType == ABodyType.Static) LibraryInternals.SweepOf(a).Alpha0 = 0;
            if (b.BodyType == ABodyType.Static) LibraryInternals.SweepOf(b).Alpha0 = 0;
        }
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
        Unpark(host);
        host.Removed = true;
    }

    private static void BuildFixtures(Collider2D c, BodyHost host)
    {
        var rel = c.Transform.LocalToWorld * host.InversePose();
        c.BuiltRelative = rel;
        int first = c.Fixtures.Count;
        BuildShapes(c, host, rel);
        for (int i = first; i < c.Fixtures.Count; i++) host.Extent = MathF.Max(host.Extent, ExtentOf(c.Fixtures[i].Shape));
    }

    private static float ExtentOf(Shape shape)
    {
        switch (shape)
        {
            case CircleShape circle: return ToNum(circle.Position).Length() + circle.Radius;
            case PolygonShape poly: return MaxLength(poly.Vertices) + poly.Radius;
            case EdgeShape edge: return MathF.Max(ToNum(edge.Vertex1).Length(), ToNum(edge.Vertex2).Length()) + edge.Radius;
            case ChainShape chain: return MaxLength(chain.Vertices) + chain.Radius;
            default: return float.PositiveInfinity;
        }
    }

    private static float MaxLength(Vertices vs)
    {
        float m = 0;
        for (int i = 0; i < vs.Count; i++) m = MathF.Max(m, ToNum(vs[i]).Length());
        return m;
    }

    private static void BuildShapes(Collider2D c, BodyHost host, Matrix3x2 rel)
    {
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

    /// <summary>Transforms moved by code since the last step carry their bodies along (a teleport).</summary>
    public void HostMoved(BodyHost host) => _moved.Add(host);

    /// <summary>
    /// Static pieces moved by code (movers, rotators) that no moving body can reach before the next step are
    /// parked: their library bodies stay where they were, out of the step's broad phase, and take their
    /// transforms again as soon as a moving body comes within reach, before that step. A static body touches
    /// only moving ones, so until then where the library holds it changes nothing.
    /// </summary>
    public void TakeOverMovedTransforms()
    {
        if (_moved.Count == 0 && _parkedCount == 0) return;
        (_moved, _movedWork) = (_movedWork, _moved);
        FindMovers();
        if (_parkedCount > 0) UnparkReachable();
        // parked before the sort: far up a long course they are most of the moves
        int kept = 0;
        for (int i = 0; i < _movedWork.Count; i++)
        {
            var h = _movedWork[i];
            if (h.Removed) { h.MoveQueued = false; continue; }
            if (h.Parked)
            {
                // moved while parked: it stays so while still out of reach, filed under its new place
                if (Parkable(h)) { h.MoveQueued = false; Park(h); continue; }
                Unpark(h);
            }
            else if (h.Pose.ChangeCount != h.SyncedChange && Parkable(h))
            {
                h.MoveQueued = false;
                Park(h);
                continue;
            }
            _movedWork[kept++] = h;
        }
        _movedWork.RemoveRange(kept, _movedWork.Count - kept);
        if (_movedWork.Count == 0) return;
        // in host order, as a full pass over the hosts would take them: teleports find contacts in turn
        if (_movedWork.Count > 1) SortByIndex(_movedWork);
        // waking only turns sleepers awake, so with none asleep now there is nothing a move could wake
        bool anyAsleep = FindSleepers();
        for (int i = 0; i < _movedWork.Count; i++)
        {
            var h = _movedWork[i];
            h.MoveQueued = false;
            if (h.Pose.ChangeCount != h.SyncedChange)
            {
                h.TakeTransform();
                if (anyAsleep) WakeAround(h);
                if (h.StaticOwner is { } sc)
                {
                    // Reparented under a body, or rescaled: rebuild; otherwise a plain move. Turns and moves of
                    // a chain that scales evenly keep the shape as it was built, so only a reparenting or a new
                    // scale since the last look (or an uneven chain) needs looking at.
                    sc.SyncedChange = sc.Transform.ChangeCount;
                    if (sc.ShapeChangeSeen != sc.Transform.ShapeChangeCount || !sc.ScalesEvenly)
                    {
                        sc.ShapeChangeSeen = sc.Transform.ShapeChangeCount;
                        sc.ScalesEvenly = sc.Transform.ScalesEvenly();
                        if (sc.FindBody() is not null || !NearlyEqual(sc.Transform.LocalToWorld * h.InversePose(), sc.BuiltRelative, h.Pose.Position2D)) ColliderChanged(sc);
                    }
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
                if (!NearlyEqual(rel, c.BuiltRelative, h.Pose.Position2D) || !ReferenceEquals(c.FindBody(), h.Rb)) ColliderChanged(c);
            }
        }
        _movedWork.Clear();
    }

    /// <summary>Parked pieces a moving body can now reach (or whose shape changed) take their transforms again.</summary>
    private void UnparkReachable()
    {
        _unparked.Clear();
        for (int m = 0; m < _movers.Count; m++)
        {
            var (p, reach) = _movers[m];
            for (int band = ParkBandOf(p.Y - reach); band <= ParkBandOf(p.Y + reach); band++)
            {
                if (!_parkedBands.TryGetValue(band, out var list)) continue;
                for (int i = 0; i < list.Count; i++)
                    if (!list[i].Removed && !Parkable(list[i])) _unparked.Add(list[i]);
            }
        }
        for (int i = 0; i < _unparked.Count; i++)
        {
            var h = _unparked[i];
            if (!h.Parked) continue;
            Unpark(h);
            if (h.MoveQueued) continue;
            h.MoveQueued = true;
            _movedWork.Add(h);
        }
        _unparked.Clear();
    }

    private static int ParkBandOf(float y) => (int)MathF.Floor(Math.Clamp(y, -1e8f, 1e8f) / ParkBand);

    /// <summary>Files a piece under the bands from the lower to the higher of its two places, its extent around.</summary>
    private void Park(BodyHost h)
    {
        float at = h.Pose.Position2D.Y, held = h.Body.Position.Y;
        int lo = ParkBandOf(MathF.Min(at, held) - h.Extent), hi = ParkBandOf(MathF.Max(at, held) + h.Extent);
        if (h.Parked)
        {
            if (lo == h.ParkBandLo && hi == h.ParkBandHi) return;
            Unpark(h);
        }
        h.Parked = true;
        h.ParkBandLo = lo;
        h.ParkBandHi = hi;
        _parkedCount++;
        for (int band = lo; band <= hi; band++)
        {
            if (!_parkedBands.TryGetValue(band, out var list)) _parkedBands[band] = list = new List<BodyHost>();
            list.Add(h);
        }
    }

    private void Unpark(BodyHost h)
    {
        if (!h.Parked) return;
        h.Parked = false;
        _parkedCount--;
        for (int band = h.ParkBandLo; band <= h.ParkBandHi; band++)
            if (_parkedBands.TryGetValue(band, out var list)) RemoveByReference(list, h);
    }

    /// <summary>Where every moving body is and how far it reaches before the next look.</summary>
    private void FindMovers()
    {
        _movers.Clear();
        for (int i = 0; i < _bodyHosts.Count; i++)
        {
            var h = _bodyHosts[i];
            var b = h.Body;
            if (b.BodyType != ABodyType.Dynamic || !b.Enabled) continue;
            float speed = ToNum(b.LinearVelocity).Length();
            _movers.Add((ToNum(b.Position), h.Extent + ParkMargin + speed * ParkLookahead));
        }
    }

    /// <summary>A plain move of a piece with no body (a new parent or scale is looked at at once) that no
    /// moving body can reach.</summary>
    private bool Parkable(BodyHost h) =>
        h.StaticOwner is { } sc && h.Rb is null && sc.ShapeChangeSeen == sc.Transform.ShapeChangeCount && sc.ScalesEvenly && !Reachable(h);

    /// <summary>Whether a moving body could reach the piece, where its transform has it or where the library
    /// still holds it.</summary>
    private bool Reachable(BodyHost h)
    {
        var at = h.Pose.Position2D;
        var held = ToNum(h.Body.Position);
        for (int i = 0; i < _movers.Count; i++)
        {
            var (p, reach) = _movers[i];
            float r = reach + h.Extent;
            if (Vector2.DistanceSquared(at, p) <= r * r || Vector2.DistanceSquared(held, p) <= r * r) return true;
        }
        return false;
    }

    private static void SortByIndex(List<BodyHost> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var h = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Index > h.Index) { list[j + 1] = list[j]; j--; }
            list[j + 1] = h;
        }
    }

    private bool FindSleepers()
    {
        _sleepers.Clear();
        for (int i = 0; i < _bodyHosts.Count; i++)
        {
            var b = _bodyHosts[i].Body;
            if (b.BodyType != ABodyType.Static && b.Enabled && !b.Awake) _sleepers.Add(b);
        }
        return _sleepers.Count > 0;
    }

    /// <summary>
    /// Sleeping bodies ignore shapes that come to them, so wake whatever a moved body now reaches: a sleeper
    /// whose broad-phase box meets the moved shapes' bounds, as a query of the whole broad phase would find
    /// it (the sleepers are few, the shapes many).
    /// </summary>
    private void WakeAround(BodyHost h)
    {
        var b = h.Body;
        if (b.BodyType == ABodyType.Dynamic) { b.Awake = true; return; }
        // The library refreshes a static body's proxies only during the step, so use the shapes' own bounds.
        var cols = h.Colliders;
        var broadPhase = _world.ContactManager.BroadPhase;
        for (int i = 0; i < cols.Count; i++)
        {
            if (!AnySleeperLeft()) return;
            var bounds = cols[i].Bounds;
            var box = new AABB(ToAether(bounds.Min), ToAether(bounds.Max));
            for (int s = 0; s < _sleepers.Count; s++)
            {
                var sleeper = _sleepers[s];
                if (!sleeper.Awake && Reaches(sleeper, broadPhase, ref box)) sleeper.Awake = true;
            }
        }
    }

    private bool AnySleeperLeft()
    {
        for (int s = 0; s < _sleepers.Count; s++) if (!_sleepers[s].Awake) return true;
        return false;
    }

    private static bool Reaches(Body sleeper, IBroadPhase broadPhase, ref AABB box)
    {
        var fixtures = sleeper.FixtureList;
        for (int f = 0; f < fixtures.Count; f++)
        {
            var fixture = fixtures[f];
            for (int p = 0; p < fixture.ProxyCount; p++)
            {
                broadPhase.GetFatAABB(fixture.Proxies[p].ProxyId, out var fat);
                if (AABB.TestOverlap(ref fat, ref box)) return true;
            }
        }
        return false;
    }

    // Destroyed engine objects compare equal to each other, so List.Remove could take the wrong one.
    private static void RemoveByReference<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) { list.RemoveAt(i); return; }
    }

    /// <summary>
    /// Whether two placements relative to a body at <paramref name="at"/> are the same. The offset part comes
    /// from subtracting two world positions, so far from the origin it carries float noise in proportion to
    /// the distance (1e-4 at a height of a thousand units): that noise must not count as a change, or a
    /// turning obstacle high up the endless chain rebuilds its shapes, and loses its contacts, every step.
    /// </summary>
    private static bool NearlyEqual(in Matrix3x2 a, in Matrix3x2 b, Vector2 at)
    {
        float offset = 1e-4f + 1e-6f * MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Y));
        return MathF.Abs(a.M11 - b.M11) < 1e-4f && MathF.Abs(a.M12 - b.M12) < 1e-4f &&
               MathF.Abs(a.M21 - b.M21) < 1e-4f && MathF.Abs(a.M22 - b.M22) < 1e-4f &&
               MathF.Abs(a.M31 - b.M31) < offset && MathF.Abs(a.M32 - b.M32) < offset;
    }

    public void Clear()
    {
        _hosts.Clear();
        _bodyHosts.Clear();
        _moved.Clear();
        _parkedBands.Clear();
        _parkedCount = 0;
    }
}
