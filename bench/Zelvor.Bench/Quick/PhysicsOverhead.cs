/*
 * Times one physics step of the engine's layer against one step of a bare Aether world laid out
 * with the same bodies. Course builds the corridor for the Runtime and BareWorld builds its twin,
 * so a change to the bodies, sizes or forces in one has to be made in the other or the ratio
 * compares different work. Measure warms both sides together, then has Time run them in
 * alternating rounds. The rounds give the time figure through their ratios, and their summed bytes
 * give the allocation figure.
 */
using System.Diagnostics;
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Zelvor.Engine;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Zelvor.Bench.Quick;

/// <summary>
/// One physics step of our layer against a bare Aether world holding the same bodies (a corridor of
/// walls and obstacles, a climbing body with a wide trigger around it), measured side by side.
/// </summary>
public static class PhysicsOverhead
{
    /// <summary>
    /// Rows in the corridor, each 2 units high, with a wall on both sides. Both builders and both
    /// wrap-around tests read it: 60 rows put wall centres at y = 0 to 118, and the climber returns
    /// to the start above 120.
    /// </summary>
    private const int Walls = 60;

    private sealed class Climber : Behaviour
    {
        public RigidBody2D? Body;
        protected override void OnPhysicsStep()
        {
            // Body is assigned only after AddComponent has returned, so a step without it does
            // nothing.
            if (Body is null) return;
            Body.AddForce(new Vector2(0, 30f));
            if (Body.Position.Y > Walls * 2f) Body.Position = new Vector2(0, 0);
        }
    }

    internal sealed class Course : ISceneCatalog
    {
        public int Count => 2;
        /// <summary>
        /// Builds the same corridor whichever scene is asked for; Measure loads index 1, which
        /// Count = 2 leaves in range.
        /// </summary>
        public void Build(Scene scene)
        {
            for (int i = 0; i < Walls; i++)
            {
                var left = new SceneObject("wall") { Tag = "Wall" };
                left.Transform.Position = new Vector3(-3f, i * 2f, 0);
                left.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 2f);
                var right = new SceneObject("wall") { Tag = "Wall" };
                right.Transform.Position = new Vector3(3f, i * 2f, 0);
                right.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 2f);
                // Every third row gets a spike, 20 in all, on the left for even rows and on the
                // right for odd ones: row 3 puts one at (1.8, 7), row 6 at (-1.8, 13).
                if (i % 3 == 0)
                {
                    var spike = new SceneObject("spike") { Tag = "DestroyOnCollision" };
                    spike.Transform.Position = new Vector3(i % 2 == 0 ? -1.8f : 1.8f, i * 2f + 1f, 0);
                    spike.AddComponent<CircleCollider2D>().Radius = 0.4f;
                }
            }
            var rocket = new SceneObject("rocket");
            var body = rocket.AddComponent<RigidBody2D>();
            body.Mass = 1f;
            body.GravityScale = 0f;
            rocket.AddComponent<CircleCollider2D>().Radius = 0.25f;
            // The trigger sits on a child object that gets no body of its own here. Its
            // counterpart in BareWorld is a second, sensor circle on the rocket's body.
            var area = new SceneObject("SparkController") { Tag = "Spark" };
            area.Transform.SetParent(rocket.Transform, false);
            var trigger = area.AddComponent<CircleCollider2D>();
            trigger.Radius = 1.5f;
            trigger.IsTrigger = true;
            rocket.AddComponent<Climber>().Body = body;
        }
    }

    public static IEnumerable<Figure> Measure()
    {
        using var rt = new Runtime(new Course(), new MemoryPreferenceStore());
        var input = new InputState();
        rt.LoadSceneNow(1);
        var bare = BareWorld();
        // The frame time handed over is exactly one physics step, to match the single world.Step
        // on the bare side.
        void Ours() => rt.Tick(GameTime.PhysicsStep, input);
        LevelFrame.WarmUntilJitSettles(() => { for (int i = 0; i < 2000; i++) { Ours(); bare(); } });
        // alternating rounds, so a burst of load from elsewhere lands on both sides
        var ours = new List<double>();
        var floor = new List<double>();
        // Bytes add up over all rounds and are divided by 15 × 500 = 7500 steps at the end.
        long oursBytes = 0, bareBytes = 0;
        for (int round = 0; round < Rounds; round++)
        {
            ours.Add(Time(Ours, ref oursBytes));
            floor.Add(Time(bare, ref bareBytes));
        }
        // each round's ratio pairs two neighbouring measurements; the median ratio is the figure
        var ratios = ours.Zip(floor, (a, c) => a / c).Order().ToList();
        // Our time is rebuilt as the median floor times the median ratio, so dividing the two
        // figures gives back the median of the paired ratios. With a floor of 10 µs and a ratio of
        // 1.10, it is 11 µs.
        double b = floor.Order().ElementAt(Rounds / 2), o = b * ratios[Rounds / 2];
        const int steps = Rounds * StepsPerRound;
        // Profiling starts only after the timed rounds, so its cost stays out of both figures. The
        // 5000 steps here are the same 5000 the printed average divides by.
        if (Measures.Detail)
        {
            rt.Profiler = new FrameProfiler();
            for (int i = 0; i < 5000; i++) Ours();
            foreach (var (who, t) in rt.Profiler.Ticks.OrderByDescending(kv => kv.Value).Take(12))
                Console.Error.WriteLine($"  corridor: {t * 1e6 / Stopwatch.Frequency / 5000,8:0.000} µs/step  {who}");
            rt.Profiler = null;
        }
        yield return Figure.AgainstFloor("physics: our layer, one step", o, b, "µs", 1.15,
            $"includes the frame's hooks; floor: bare Aether, same bodies; median of {Rounds} rounds, ratios {ratios[0]:0.00}–{ratios[^1]:0.00}; after warm passes until the JIT settled");
        // The budget is the library's own allocation but at least 1 byte, so a floor of zero still
        // leaves a limit above zero.
        yield return Figure.AtMostBesideFloor("physics: our layer allocation per step", (double)oursBytes / steps, (double)bareBytes / steps, "B",
            Math.Max(1, (double)bareBytes / steps), "no more than the library allocates itself");
    }

    /// <summary>
    /// An odd count, so that index Rounds / 2 (7 of 0 to 14) is the true middle of the sorted
    /// rounds.
    /// </summary>
    private const int Rounds = 15;
    private const int StepsPerRound = 500;

    /// <summary>
    /// Runs one round and returns microseconds per step, adding the round's allocation to bytes. A
    /// round of 2 ms gives 2 × 1000 / 500 = 4 µs. Only the calling thread's allocations are
    /// counted.
    /// </summary>
    private static double Time(Action step, ref long bytes)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < StepsPerRound; i++) step();
        sw.Stop();
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return sw.Elapsed.TotalMilliseconds * 1000 / StepsPerRound;
    }

    private static Action BareWorld()
    {
        var world = new World(new AVec(0, -9.81f));
        for (int i = 0; i < Walls; i++)
        {
            world.CreateBody(new AVec(-3f, i * 2f), 0, BodyType.Static).CreateRectangle(1f, 2f, 1f, AVec.Zero);
            world.CreateBody(new AVec(3f, i * 2f), 0, BodyType.Static).CreateRectangle(1f, 2f, 1f, AVec.Zero);
            if (i % 3 == 0)
                world.CreateBody(new AVec(i % 2 == 0 ? -1.8f : 1.8f, i * 2f + 1f), 0, BodyType.Static).CreateCircle(0.4f, 1f);
        }
        var rocket = world.CreateBody(AVec.Zero, 0, BodyType.Dynamic);
        // A circle of radius 0.25 has area π × 0.0625, so this density gives mass 1, as Course
        // sets it. The sensor's density of 0 adds none.
        rocket.CreateCircle(0.25f, 1f / (MathF.PI * 0.0625f));
        rocket.CreateCircle(1.5f, 0f).IsSensor = true;
        rocket.IgnoreGravity = true;
        int touching = 0;
        // Returning true leaves the new contact enabled.
        world.ContactManager.BeginContact = _ => { touching++; return true; };
        world.ContactManager.EndContact = _ => touching--;

        // The closure keeps the world and rocket alive between calls, so each call continues the
        // same climb.
        return () =>
        {
            rocket.ApplyForce(new AVec(0, 30f), rocket.WorldCenter);
            world.Step(GameTime.PhysicsStep);
            if (rocket.Position.Y > Walls * 2f) rocket.Position = AVec.Zero;
        };
    }
}
