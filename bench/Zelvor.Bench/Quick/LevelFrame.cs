using System.Diagnostics;
using nkast.Aether.Physics2D.Dynamics;
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Tools.Autopilot;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Zelvor.Bench.Quick;

/// <summary>
/// A whole frame of level 41 in flight (engine, game and physics) against a bare Aether world stepping the
/// same bodies along the same path. The autopilot flies the level first, and what it held, every body at
/// the start of each frame and how many physics steps the frame took are kept. A second session, built as
/// a player's (local services, every attempt recorded, ghosts), then flies those holds bit for bit the same
/// path with nothing between its measured frames (no planning, no pose keeping), 60 frames back to back;
/// then a world built from copies of the game's bodies replays those 60 frames back to back, timing only
/// the library's steps. A turn that left the autopilot's path is not counted; frames whose body set changes
/// (deaths, reloads, pickups) are left out on both sides.
/// </summary>
public static class LevelFrame
{
    private const int Level = 41;

    private struct Pose
    {
        public AVec Position, Velocity;
        public float Rotation, Spin;
        public bool Awake;
    }

    private sealed class Frame
    {
        public required int Snapshot;
        public required int Steps;
        /// <summary>Every body at the start of the frame, in the snapshot's order.</summary>
        public required Pose[] Bodies;
        public required bool Counted;
        public double GameMicroseconds, PhysicsMicroseconds;
    }

    /// <summary>Two systems either side of the physics world's step: its time, contact hooks included.</summary>
    private sealed class PhysicsTimer : IRuntimeSystem
    {
        private readonly int _order;
        private readonly PhysicsTimer? _start;
        private long _at;
        public long Ticks;

        private PhysicsTimer(int order, PhysicsTimer? start) { _order = order; _start = start; }

        public int Order => _order;

        public void PhysicsStep(float dt)
        {
            long now = Stopwatch.GetTimestamp();
            if (_start is null) _at = now;
            else Ticks += now - _start._at;
        }

        public static PhysicsTimer Around(Runtime rt)
        {
            var start = new PhysicsTimer(rt.GetSystem<PhysicsWorld2D>().Order - 1, null);
            var end = new PhysicsTimer(start.Order + 2, start);
            rt.AddSystem(start);
            rt.AddSystem(end);
            return end;
        }
    }

    /// <summary>The bodies of the game's world at one moment, as copies ready to go into a bare world.</summary>
    private sealed class Snapshot
    {
        public readonly List<Body> Bodies;
        public readonly AVec Gravity;
        /// <summary>Copies of the bodies as they were, in a world of their own: the floor is built from these
        /// once the session that had the bodies is gone.</summary>
        private readonly Body[] _template;

        public Snapshot(List<Body> bodies, AVec gravity)
        {
            Bodies = bodies;
            Gravity = gravity;
            _template = Copy(bodies, new World(gravity));
        }

        public bool Same(World world)
        {
            var list = world.BodyList;
            if (list.Count != Bodies.Count) return false;
            for (int i = 0; i < list.Count; i++) if (!ReferenceEquals(list[i], Bodies[i])) return false;
            return true;
        }

        /// <summary>Every body's pose into <paramref name="poses"/> (reused from turn to turn: no garbage between measured frames).</summary>
        public Pose[] Record()
        {
            var poses = new Pose[Bodies.Count];
            for (int i = 0; i < Bodies.Count; i++)
            {
                var b = Bodies[i];
                poses[i] = new Pose { Position = b.Position, Rotation = b.Rotation, Velocity = b.LinearVelocity, Spin = b.AngularVelocity, Awake = b.Awake };
            }
            return poses;
        }

        public (World World, Body[] Copies) Build(Action<int> counted)
        {
            var world = new World(Gravity);
            var copies = Copy(_template, world);
            // the floor does the least a game must do with contacts: notice them
            int touching = 0;
            world.ContactManager.BeginContact = _ => { counted(++touching); return true; };
            world.ContactManager.EndContact = _ => counted(--touching);
            return (world, copies);
        }

        private static Body[] Copy(IReadOnlyList<Body> bodies, World world)
        {
            var copies = new Body[bodies.Count];
            for (int i = 0; i < bodies.Count; i++)
            {
                var src = bodies[i];
                var b = world.CreateBody(src.Position, src.Rotation, src.BodyType);
                foreach (var f in src.FixtureList)
                {
                    var copy = b.CreateFixture(f.Shape.Clone());
                    copy.IsSensor = f.IsSensor;
                    copy.Friction = f.Friction;
                    copy.Restitution = f.Restitution;
                    copy.CollisionCategories = f.CollisionCategories;
                    copy.CollidesWith = f.CollidesWith;
                    copy.CollisionGroup = f.CollisionGroup;
                }
                b.LinearDamping = src.LinearDamping;
                b.AngularDamping = src.AngularDamping;
                b.FixedRotation = src.FixedRotation;
                b.IgnoreGravity = src.IgnoreGravity;
                b.IsBullet = src.IsBullet;
                b.SleepingAllowed = src.SleepingAllowed;
                b.Enabled = src.Enabled;
                if (src.BodyType == BodyType.Dynamic)
                {
                    b.Mass = src.Mass;
                    b.Inertia = src.Inertia;
                }
                copies[i] = b;
            }
            return copies;
        }
    }

    /// <summary>Game frames recorded, then replayed, in turns of this many, so load from elsewhere lands on both.</summary>
    private const int Chunk = 60;

    /// <summary>One pass: a minute of flight recorded and replayed in turns, and what the turns measured.</summary>
    private sealed class Pass
    {
        public readonly List<Snapshot> Snapshots = new();
        public readonly List<(double Game, double Floor, double Physics, int Frames)> Chunks = new();
        public readonly Dictionary<string, long> Profiled = new();
        /// <summary>Turns that ended with the rocket exactly where the autopilot's own flight had it.</summary>
        public int Turns, TurnsOnPath;
    }

    private static System.Numerics.Vector2? RocketAt() =>
        PlayerRocketController.HasInstance ? PlayerRocketController.Instance.Transform.Position2D : null;

    public static IEnumerable<Figure> Measure()
    {
        WarmUntilJitSettles(() => Run(profile: false));
        var pass = Run(profile: Measures.Detail);
        var snapshots = pass.Snapshots;
        var chunks = pass.Chunks;
        int flyingFrames = chunks.Sum(c => c.Frames);
        foreach (var (who, t) in pass.Profiled.OrderByDescending(kv => kv.Value).Take(25))
            Console.Error.WriteLine($"  level {Level}, flying: {t * 1e6 / Stopwatch.Frequency / Math.Max(1, flyingFrames),8:0.00} µs/frame  {who}");
        if (chunks.Count == 0)
        {
            yield return Figure.Missing($"level {Level}: whole frame in flight", "≤ 1.5 ×", "no flying frame was recorded");
            yield break;
        }
        // a burst of load lands on one side of a turn: the middle half of the turns, by ratio, make the figure
        var byRatio = chunks.OrderBy(c => c.Game / c.Floor).ToList();
        var middle = byRatio.Skip(byRatio.Count / 4).Take(Math.Max(1, byRatio.Count / 2)).ToList();
        int frameCount = middle.Sum(c => c.Frames);
        double gameUs = middle.Sum(c => c.Game) / frameCount, floorUs = middle.Sum(c => c.Floor) / frameCount, physicsUs = middle.Sum(c => c.Physics) / frameCount;
        yield return Figure.AgainstFloor($"level {Level}: whole frame in flight, mean", gameUs, floorUs, "µs", 1.5,
            FormattableString.Invariant($"{flyingFrames} frames, {snapshots.Count} body sets, {snapshots[0].Bodies.Count} bodies; game: the whole session (services, recording, ghost) flying the autopilot's holds played back, 60 frames back to back, nothing between them; floor: bare Aether stepping the same bodies, 60 frames back to back; {pass.TurnsOnPath} of {pass.Turns} turns ended on the autopilot's path; turns {byRatio[0].Game / byRatio[0].Floor:0.0}–{byRatio[^1].Game / byRatio[^1].Floor:0.0}×, the middle half counted; after warm passes until the JIT settled"));
        yield return Figure.Info($"level {Level}: physics layer in flight, mean", physicsUs, "µs", "the physics world's steps and their contact hooks") with { Floor = floorUs };
    }

    /// <summary>
    /// Tiered compilation optimises hot code in the background, some time after it first runs, so the first
    /// minutes of a game (and of a bare world) run slower code than a long game does. Whole uncounted passes,
    /// both sides alike, run until one leaves nothing new to compile.
    /// </summary>
    internal static void WarmUntilJitSettles(Action pass)
    {
        long compiled = -1;
        for (int warm = 0; warm < 8; warm++)
        {
            pass();
            Thread.Sleep(300);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now == compiled) break;
            compiled = now;
        }
    }

    private static Pass Run(bool profile)
    {
        var pass = new Pass();
        var snapshots = pass.Snapshots;
        var chunks = pass.Chunks;
        var replay = new Replay(snapshots);
        var profiled = pass.Profiled;
        int total = (int)(60 / Flight.Dt);
        // the autopilot flies first; the measured flight holds what it held, so no planning runs between measured frames
        var holds = new Hold[120 + total];
        var path = new System.Numerics.Vector2?[holds.Length];
        var recorded = new List<Frame>(total);
        using (var planned = new Flight(Level))
        {
            var physics = planned.Runtime.GetSystem<PhysicsWorld2D>();
            for (int f = 0; f < holds.Length; f++)
            {
                if (f < 120)
                {
                    planned.Frame(f, null, holds);
                    path[f] = RocketAt();
                    continue;
                }
                // every body at the start of the frame and the steps it took, kept here, off the measured flight
                var world = physics.AetherWorld;
                if (snapshots.Count == 0 || !snapshots[^1].Same(world))
                    snapshots.Add(new Snapshot(world.BodyList.ToList(), world.Gravity));
                var snap = snapshots[^1];
                var scene = planned.Runtime.ActiveScene;
                var poses = snap.Record();
                float accumulator = planned.Runtime.Clock.Accumulator;
                planned.Frame(f, null, holds);
                path[f] = RocketAt();
                int steps = (int)MathF.Round((accumulator + Flight.Dt - planned.Runtime.Clock.Accumulator) / GameTime.PhysicsStep);
                bool counted = Flight.Flying() && ReferenceEquals(scene, planned.Runtime.ActiveScene) && snap.Same(physics.AetherWorld);
                recorded.Add(new Frame { Snapshot = snapshots.Count - 1, Steps = steps, Bodies = poses, Counted = counted });
            }
        }
        using (var flight = new Flight(Level))
        {
            for (int f = 0; f < 120; f++) flight.Frame(f, null, holds, replay: true);
            var physicsTimer = PhysicsTimer.Around(flight.Runtime);
            if (profile) flight.Runtime.Profiler = new FrameProfiler();
            var tick = new Stopwatch();
            for (int start = 0; start < total; start += Chunk)
            {
                var frames = recorded.GetRange(start, Math.Min(Chunk, total - start));
                // the turn: the game's frames back to back, only the clock read between them
                for (int i = 0; i < frames.Count; i++)
                {
                    var fr = frames[i];
                    var scene = flight.Runtime.ActiveScene;
                    var profiledBefore = flight.Runtime.Profiler?.Ticks.ToDictionary();
                    tick.Reset();
                    long physicsBefore = physicsTimer.Ticks;
                    flight.Frame(120 + start + i, tick, holds, replay: true);
                    fr.GameMicroseconds = tick.Elapsed.TotalMilliseconds * 1000;
                    fr.PhysicsMicroseconds = (physicsTimer.Ticks - physicsBefore) * 1e6 / Stopwatch.Frequency;
                    fr.Counted &= ReferenceEquals(scene, flight.Runtime.ActiveScene);
                    if (flight.Runtime.Profiler is { } p && profiledBefore is not null && fr.Counted)
                        foreach (var (who, t) in p.Ticks)
                            profiled[who] = profiled.GetValueOrDefault(who) + t - profiledBefore.GetValueOrDefault(who);
                }
                pass.Turns++;
                // the floor replays the autopilot flight's bodies: a turn that left its path is not counted
                if (RocketAt() != path[120 + start + frames.Count - 1]) continue;
                pass.TurnsOnPath++;
                // the replay's own code is warmed on the first turn, which is not counted
                if (chunks.Count == 0 && replay.Built < 0) { replay.Run(frames); replay.Reset(); }
                var floors = replay.Run(frames);
                double game = 0, floor = 0, phys = 0;
                int n = 0;
                for (int i = 0; i < frames.Count; i++)
                {
                    if (!frames[i].Counted) continue;
                    game += frames[i].GameMicroseconds;
                    phys += frames[i].PhysicsMicroseconds;
                    floor += floors[i];
                    n++;
                }
                if (n > 0) chunks.Add((game, floor, phys, n));
            }
        }
        return pass;
    }

    /// <summary>The bare world that replays recorded frames, rebuilt whenever the game's body set changed.</summary>
    private sealed class Replay(List<Snapshot> snapshots)
    {
        private World? _world;
        private Body[] _bodies = [];
        private int _touching;
        private readonly Stopwatch _sw = new();

        public int Built { get; private set; } = -1;

        public void Reset() => Built = -1;

        /// <summary>The library's time for each frame, in µs.</summary>
        public double[] Run(List<Frame> frames)
        {
            var times = new double[frames.Count];
            for (int i = 0; i < frames.Count; i++)
            {
                var fr = frames[i];
                if (fr.Snapshot != Built)
                {
                    (_world, _bodies) = snapshots[fr.Snapshot].Build(c => _touching = c);
                    Built = fr.Snapshot;
                }
                // what the game moved by code moves here too, on the clock; a body the steps move is only
                // put back on the game's path, off the clock
                _sw.Restart();
                for (int k = 0; k < _bodies.Length; k++)
                {
                    var b = _bodies[k];
                    ref var p = ref fr.Bodies[k];
                    if (b.BodyType == BodyType.Dynamic || (b.Position == p.Position && b.Rotation == p.Rotation)) continue;
                    b.SetTransform(p.Position, p.Rotation);
                }
                _sw.Stop();
                for (int k = 0; k < _bodies.Length; k++)
                {
                    var b = _bodies[k];
                    if (b.BodyType != BodyType.Dynamic) continue;
                    ref var p = ref fr.Bodies[k];
                    b.SetTransform(p.Position, p.Rotation);
                    b.LinearVelocity = p.Velocity;
                    b.AngularVelocity = p.Spin;
                    b.Awake = p.Awake;
                }
                _sw.Start();
                for (int s = 0; s < fr.Steps; s++) _world!.Step(GameTime.PhysicsStep);
                _sw.Stop();
                times[i] = _sw.Elapsed.TotalMilliseconds * 1000;
            }
            return times;
        }
    }
}
