/*
 * Shared support for the physics tests: a runtime to step, short builders for objects and
 * colliders, and a component that records contact hooks. Creating a PhysicsScene enters its
 * runtime, and the static builders put objects into whichever runtime is entered, so they also
 * serve tests that enter a Runtime themselves. A ContactLog added to an object turns its hooks
 * into text lines that tests compare.
 */
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Engine.Tests.Physics;

/// <summary>A runtime whose active scene receives the objects a test builds; one tick = one physics step.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public readonly Runtime Rt = new();
    private readonly Runtime.Scope _entered;

    public PhysicsScene() => _entered = Rt.Enter();

    public PhysicsWorld2D World => Rt.GetSystem<PhysicsWorld2D>();

    /// <summary>
    /// Each tick is given exactly one physics step of time, so n ticks make n steps.
    /// </summary>
    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Rt.Tick(GameTime.PhysicsStep, Frames.NoInput);
    }

    public static SceneObject At(string name, float x, float y, SceneObject? parent = null)
    {
        var o = parent is null ? new SceneObject(name) : SceneObject.CreateChild(name, parent);
        // The position is in world space even under a parent: a child placed at (0, -3) under a
        // parent at (0, -3) gets local (0, 0).
        o.Transform.Position = new Vector3(x, y, 0);
        return o;
    }

    public static BoxCollider2D Box(SceneObject o, float w, float h, bool trigger = false)
    {
        var c = o.AddComponent<BoxCollider2D>();
        c.Size = new Vector2(w, h);
        c.IsTrigger = trigger;
        return c;
    }

    public static CircleCollider2D Circle(SceneObject o, float r, bool trigger = false)
    {
        var c = o.AddComponent<CircleCollider2D>();
        c.Radius = r;
        c.IsTrigger = trigger;
        return c;
    }

    public static RigidBody2D Body(SceneObject o, float gravityScale = 1, Vector2 velocity = default)
    {
        var rb = o.AddComponent<RigidBody2D>();
        rb.GravityScale = gravityScale;
        rb.AngularDrag = 0;
        rb.Velocity = velocity;
        return rb;
    }

    public void Dispose()
    {
        Rt.Dispose();
        _entered.Dispose();
    }
}

/// <summary>Writes every contact hook it receives as "hook other".</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<string> Lines = new();
    public readonly List<Collision2D> Collisions = new();
    public Action<Collider2D>? OnBegin;

    /// <summary>
    /// The line is added before the callback runs, so lines caused by the callback come after it.
    /// </summary>
    protected internal override void OnTriggerBegin(Collider2D other) { Lines.Add("begin " + other.Name); OnBegin?.Invoke(other); }
    protected internal override void OnTriggerStay(Collider2D other) => Lines.Add("stay " + other.Name);
    protected internal override void OnTriggerEnd(Collider2D other) => Lines.Add("end " + other.Name);

    protected internal override void OnCollisionBegin(Collision2D collision)
    {
        // Collider is the other party's; the receiver's own is OtherCollider.
        Lines.Add("collide " + collision.Collider.Name);
        Collisions.Add(collision);
    }

    /// <summary>The lines with runs of identical stays folded into "stay x*N".</summary>
    public List<string> Folded()
    {
        var result = new List<string>();
        foreach (var line in Lines)
        {
            // The "*" in the match stops "stay b" from being counted into "stay ball*1". Any other
            // line in between ends the run, and a later stay starts again at 1.
            if (line.StartsWith("stay ") && result.Count > 0 && result[^1].StartsWith(line + "*"))
            {
                // Skips the line and its "*": "stay ball*2" yields 2 and becomes "stay ball*3".
                int n = int.Parse(result[^1][(line.Length + 1)..]);
                result[^1] = $"{line}*{n + 1}";
            }
            else result.Add(line.StartsWith("stay ") ? line + "*1" : line);
        }
        return result;
    }
}
