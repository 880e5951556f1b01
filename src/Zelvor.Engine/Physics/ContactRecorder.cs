/*
 * Turns the library's contact callbacks, which come per fixture contact, into hook calls on
 * Behaviour components. The callbacks call no hooks themselves: they count contacts in a pair
 * table and append events to a list. Deliver then swaps that list out, calls the hooks on both
 * sides, and lets PhysicsBodySync apply what the hooks changed, which can raise callbacks again
 * and so fill the list for another round. StepIndex must be set before the step it describes,
 * because each new pair copies it.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using static Zelvor.Engine.PhysicsWorld2D;

namespace Zelvor.Engine;

/// <summary>
/// Records what the library reports during a step (contacts beginning and ending, counted once per pair
/// of colliders whatever their fixtures) and then delivers the hooks: begins and ends, trigger stays,
/// and the hooks caused by changes made inside hooks, for a few rounds.
/// </summary>
internal sealed class ContactRecorder
{
    private readonly Dictionary<PairKey, Pair> _index = new();
    // Touching pairs in the order they began (stays are delivered in this order); ended ones are
    // dropped from here at the next delivery, then reused.
    private readonly List<Pair> _order = new();
    private readonly Stack<Pair> _spare = new();
    private bool _anyEnded;
    /// <summary>
    /// Two lists that trade places each round, so callbacks raised later never append to the list
    /// being delivered.
    /// </summary>
    private List<ContactEvent> _events = new();
    private List<ContactEvent> _delivering = new();

    public ContactRecorder(World world)
    {
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
    }

    /// <summary>Pairs of colliders now touching.</summary>
    public int TouchingPairCount => _index.Count;

    /// <summary>The step whose contacts are being recorded (a pair begun in it has no stay yet).</summary>
    public int StepIndex;

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return true;
        var key = new PairKey(a, b);
        if (_index.TryGetValue(key, out var touching))
        {
            // A circle over the joint of a two-segment chain makes two contacts: the second only
            // raises Count to 2, so one begin is recorded, and the pair ends when both contacts
            // have.
            touching.Count++;
            return true;
        }
        bool trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        var pair = _spare.Count > 0 ? _spare.Pop() : new Pair();
        pair.Begin(a, b, trigger, StepIndex);
        _index.Add(key, pair);
        _order.Add(pair);
        var e = new ContactEvent { Kind = trigger ? ContactHook.TriggerBegin : ContactHook.CollisionBegin, A = a, B = b };
        if (!trigger)
        {
            contact.GetWorldManifold(out var normal, out var points);
            e.Normal = ToNum(normal);
            e.PointCount = Math.Min(contact.Manifold.PointCount, 2);
            if (e.PointCount > 0) e.P0 = ToNum(points[0]);
            if (e.PointCount > 1) e.P1 = ToNum(points[1]);
            // Velocities are copied at first touch because the bodies may move differently by the
            // time the hooks run.
            e.VelocityA = ToNum(contact.FixtureA.Body.LinearVelocity);
            e.VelocityB = ToNum(contact.FixtureB.Body.LinearVelocity);
        }
        _events.Add(e);
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b) return;
        var key = new PairKey(a, b);
        if (!_index.TryGetValue(key, out var pair)) return;
        if (--pair.Count > 0) return;
        // Leaving the index at once means that colliders touching again before delivery get a new
        // Pair and a new begin, while the ended one waits in _order for DropEnded.
        _index.Remove(key);
        pair.Ended = true;
        _anyEnded = true;
        // Solid pairs end without an event; just triggers have an end hook here.
        if (pair.Trigger) _events.Add(new ContactEvent { Kind = ContactHook.TriggerEnd, A = pair.A, B = pair.B });
    }

    /// <summary>Delivers the recorded hooks; changes they make are applied after each round.</summary>
    public void Deliver(PhysicsBodySync bodies)
    {
        // The cap stops hooks that keep causing contact changes from looping forever. Events left
        // after the eighth round stay in _events and open the next delivery.
        for (int round = 0; round < 8; round++)
        {
            (_events, _delivering) = (_delivering, _events);
            // Flush returns at once while this is set, so changes made by hooks stay queued until
            // the call below.
            bodies.Deferring = true;
            try
            {
                for (int i = 0; i < _delivering.Count; i++) DeliverEvent(_delivering[i]);
                if (round == 0)
                {
                    // Must come before the stays, or a pair that has just ended would still get
                    // one.
                    DropEnded();
                    for (int i = 0; i < _order.Count; i++)
                    {
                        var p = _order[i];
                        // A pair begun in step 7 gets its begin in that delivery and its first
                        // stay when StepIndex is 8.
                        if (!p.Trigger || p.BegunAt == StepIndex) continue;
                        DeliverSide(ContactHook.TriggerStay, p.A, p.B, null);
                        DeliverSide(ContactHook.TriggerStay, p.B, p.A, null);
                    }
                }
            }
            finally
            {
                // Reset even when a hook throws, otherwise Flush would stay blocked.
                bodies.Deferring = false;
                _delivering.Clear();
            }
            bodies.Flush();
            if (_events.Count == 0) return;
        }
    }

    private void DropEnded()
    {
        if (!_anyEnded) return;
        _anyEnded = false;
        // Compacts in place and keeps the order: P, ended Q, R becomes P, R, and the one leftover
        // slot is cut off.
        int w = 0;
        for (int r = 0; r < _order.Count; r++)
        {
            var p = _order[r];
            if (p.Ended) { p.Clear(); _spare.Push(p); }
            else _order[w++] = p;
        }
        _order.RemoveRange(w, _order.Count - w);
    }

    public void Clear()
    {
        _index.Clear();
        _order.Clear();
        _events.Clear();
        _anyEnded = false;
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
        // With A moving at (3, 0), B at rest and normal (1, 0), A receives normal (-1, 0) and
        // relative velocity (-3, 0), B the opposites. B is checked after A's hooks, which may have
        // destroyed or deactivated it.
        if (Receives(e.B)) DeliverSide(e.Kind, e.B, e.A, MakeCollision(e, e.B, e.A, e.Normal, e.VelocityA - e.VelocityB));
    }

    /// <summary>
    /// Applied to collision begins alone, so a trigger end caused by deactivation is still handed
    /// to the object's components.
    /// </summary>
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
        // Looked up before any hook runs, so a hook that reparents the object does not change who
        // is told second. A body on the collider's own object is not told twice.
        var body = self.FindBody();
        DeliverTo(obj, hook, other, collision);
        if (body?.OwnerObject is { } bodyObj && !ReferenceEquals(bodyObj, obj)) DeliverTo(bodyObj, hook, other, collision);
    }

    private static void DeliverTo(SceneObject obj, ContactHook hook, Collider2D other, Collision2D? collision)
    {
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            if (hook == ContactHook.TriggerStay && !b.Wants(Behaviour.HookMask.TriggerStay)) continue;
            b.Deliver(hook, other, collision);
        }
    }

    /// <summary>The two colliders of a pair, in either order.</summary>
    private readonly struct PairKey : IEquatable<PairKey>
    {
        private readonly Collider2D _low, _high;

        public PairKey(Collider2D a, Collider2D b)
        {
            // Ordering by Id makes (a, b) and (b, a) the same key.
            if (a.Id <= b.Id) { _low = a; _high = b; }
            else { _low = b; _high = a; }
        }

        /// <summary>
        /// Compares references because destroyed engine objects compare equal to each other.
        /// </summary>
        public bool Equals(PairKey other) => ReferenceEquals(_low, other._low) && ReferenceEquals(_high, other._high);
        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_low),
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_high));
    }

    /// <summary>Two colliders touching through <see cref="Count"/> fixture contacts.</summary>
    private sealed class Pair
    {
        public Collider2D A = null!, B = null!;
        public int Count;
        public bool Trigger, Ended;
        public int BegunAt;

        public void Begin(Collider2D a, Collider2D b, bool trigger, int step)
        {
            A = a;
            B = b;
            Count = 1;
            Trigger = trigger;
            Ended = false;
            BegunAt = step;
        }

        public void Clear()
        {
            // Drops the references so that a spare pair does not keep its colliders alive.
            A = B = null!;
            Count = 0;
        }
    }

    /// <summary>
    /// Holds copied values, so delivery does not depend on the library's contact still existing.
    /// </summary>
    private struct ContactEvent
    {
        public ContactHook Kind;
        public Collider2D A, B;
        public Vector2 Normal, P0, P1, VelocityA, VelocityB;
        public int PointCount;
    }
}
