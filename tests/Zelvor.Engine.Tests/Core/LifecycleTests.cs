/*
 * Pins down the order in which a Runtime calls its hooks and systems, and when objects, sequences,
 * delayed calls and scenes begin and end. xUnit makes a new instance for each test, so each has
 * its own catalog, runtime and journal, with the runtime current on the test's thread from the
 * constructor to Dispose. Tests build objects, advance time through Tick or Run, then compare what
 * happened with expected values, often through the shared journal that probes and small test
 * systems write to. The expected results depend on the number and length of those ticks, so
 * changing one means working out the other again.
 */
using System.Collections;
using Zelvor.Engine;

namespace Zelvor.Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    /// <summary>
    /// Tests fill in Builders after the runtime has been given the catalog, so a scene's builder
    /// has to be looked up when that scene is loaded.
    /// </summary>
    private readonly TestCatalog _catalog = new();
    private readonly Runtime _rt;
    private readonly List<string> _journal = new();

    private readonly Runtime.Scope _entered;


    public LifecycleTests()

    {

        _rt = new Runtime(_catalog);

        _entered = _rt.Enter();

    }

    /// <summary>
    /// The runtime goes first, while its scope is still open, so a scope has to accept being closed
    /// over a runtime that is already disposed.
    /// </summary>
    public void Dispose()

    {

        _rt.Dispose();

        _entered.Dispose();

    }

    /// <summary>
    /// Journal and Id are set only after AddComponent returns, so a hook that runs inside that call
    /// has neither. In a scene builder creation waits until the builder is done, which is why the
    /// load test does see create lines.
    /// </summary>
    private T Add<T>(SceneObject o, string id) where T : Probe, new()
    {
        var p = o.AddComponent<T>();
        p.Journal = _journal;
        p.Id = id;
        return p;
    }

    [Fact]
    public void Scene_load_creates_by_execution_order_then_first_activation_before_any_step()
    {
        // The early probe is added between the two plain ones and must still come first, while a
        // and b, equal in execution order, keep the order they were added in.
        _catalog.Builders[1] = _ =>
        {
            Add<Probe>(new SceneObject("a"), "a");
            Add<EarlyProbe>(new SceneObject("skin"), "skin");
            Add<Probe>(new SceneObject("b"), "b");
        };
        _rt.LoadSceneNow(1);
        Assert.Equal(["skin:create", "a:create", "b:create"], _journal);
        _journal.Clear();
        // 0.02 s is exactly one physics step, so each hook shows up once. Each pass goes through
        // all three probes before the next pass begins.
        _rt.Tick(0.02f, Frames.NoInput);
        Assert.Equal(["skin:first", "a:first", "b:first", "skin:physics", "a:physics", "b:physics", "skin:frame", "a:frame", "b:frame"], _journal);
    }

    // a system is called only in the parts of the frame it fills in, however it fills them in
    private sealed class EarlyAndLate(List<string> journal) : IRuntimeSystem
    {
        public int Order => 1;
        /// <summary>
        /// An explicit implementation is not a public method of the class, so a search for
        /// filled-in parts by public method name would miss it.
        /// </summary>
        void IRuntimeSystem.EarlyFrame(float dt) => journal.Add("a:early");
        public void LateFrame(float dt) => journal.Add("a:late");
    }

    private class FrameBase(List<string> journal) : IRuntimeSystem
    {
        public int Order => 2;
        public void Frame(float dt) => journal.Add("b:frame");
    }

    /// <summary>
    /// Declares no method of its own: the Frame it fills in is inherited.
    /// </summary>
    private sealed class FrameDerived(List<string> journal) : FrameBase(journal);

    private interface IStepping : IRuntimeSystem
    {
        /// <summary>
        /// A default body in a derived interface fills in the step, so the class that implements
        /// IStepping has no PhysicsStep of its own to be found.
        /// </summary>
        void IRuntimeSystem.PhysicsStep(float dt) => Stepped();
        void Stepped();
    }

    private sealed class SteppingByInterface(List<string> journal) : IStepping
    {
        public int Order => 3;
        public void Stepped() => journal.Add("c:step");
    }

    [Fact]
    public void Systems_run_in_each_part_of_the_frame_they_fill_in()
    {
        // Added in reverse of their Order. The part of the frame decides first and Order only
        // within a part: c:step, of order 3, comes before b:frame, of order 2.
        _rt.AddSystem(new SteppingByInterface(_journal));
        _rt.AddSystem(new FrameDerived(_journal));
        _rt.AddSystem(new EarlyAndLate(_journal));
        _rt.Tick(0.02f, Frames.NoInput);
        Assert.Equal(["a:early", "c:step", "b:frame", "a:late"], _journal);
    }

    private sealed class Named(List<string> journal, string name, int order) : IRuntimeSystem
    {
        public int Order => order;
        public void Frame(float dt) => journal.Add(name);
    }

    [Fact]
    public void Systems_of_one_order_run_in_the_order_they_were_added()
    {
        // more systems than a small sort handles by insertion, so an unstable sort would show
        var expected = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            // i = 0, 3, 6 and so on up to 39 gives 14 systems of order 5, mixed in among 26 of
            // order 7.
            int order = i % 3 == 0 ? 5 : 7;
            _rt.AddSystem(new Named(_journal, $"{order}:{i}", order));
        }
        for (int i = 0; i < 40; i += 3) expected.Add($"5:{i}");
        for (int i = 0; i < 40; i++) if (i % 3 != 0) expected.Add($"7:{i}");
        _rt.Tick(0.02f, Frames.NoInput);
        Assert.Equal(expected, _journal.Where(l => l.StartsWith('5') || l.StartsWith('7')));
    }

    [Fact]
    public void Physics_steps_follow_the_accumulator_and_are_capped()
    {
        var p = Add<Probe>(new SceneObject("p"), "p");
        // Two ticks of 0.01 s add up to one step of 0.02 s. The long tick gives the capped number,
        // and the empty tick after it would show any steps kept as a backlog, so the total is 1
        // plus the cap.
        _rt.Tick(0.01f, Frames.NoInput);
        _rt.Tick(0.01f, Frames.NoInput);
        _rt.Tick(1.0f, Frames.NoInput); // cut to 1/3 s: 16 steps at most, the rest dropped
        _rt.Tick(0.0f, Frames.NoInput);
        int steps = _journal.Count(l => l == "p:physics");
        Assert.Equal(1 + Runtime.MaxPhysicsStepsPerFrame, steps);
    }

    [Fact]
    public void Inactive_object_is_created_at_its_first_activation_and_disabled_behaviour_waits_to_start()
    {
        var o = new SceneObject("o");
        // Deactivated before the probe is added, so AddComponent finds an inactive object and
        // creation is held back.
        o.SetActive(false);
        var p = Add<Probe>(o, "p");
        _rt.Run(2);
        Assert.Empty(_journal);
        // Creation happens inside SetActive: the create line is there before any further tick.
        o.SetActive(true);
        Assert.Equal(["p:create"], _journal);
        // Disabled after its creation but before its first frame, so the first activation is still
        // owed. It comes in the tick after enabling, followed by the frame hook in that same tick.
        p.Enabled = false;
        _rt.Run(2);
        Assert.Equal(["p:create"], _journal);
        p.Enabled = true;
        _rt.Run(1);
        Assert.Equal(["p:create", "p:first", "p:frame"], _journal.Where(l => !l.EndsWith("physics")));
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame_and_then_compares_as_none()
    {
        var o = new SceneObject("o");
        var p = Add<Probe>(o, "p");
        var child = SceneObject.CreateChild("c", o);
        _rt.Run(1);
        SceneObject.Destroy(o);
        // SceneObject has its own ==, so this asks whether the object still counts as alive, not
        // whether the variable is set.
        Assert.True(o != null);
        _rt.Run(1);
        Assert.True(o == null);
        Assert.True(child == null);
        Assert.True(p == null);
        // List.Remove goes by Equals, not by ==. If Equals also took two destroyed objects for the
        // same, Remove would match o, the first entry, and leave child behind.
        var list = new List<SceneObject> { o!, child! };
        list.Remove(child!); // both are "none" to ==, yet a list must remove the very object
        Assert.Same(o, Assert.Single(list));
        Assert.Contains("p:destroyed", _journal);
        Assert.Equal(1, _journal.Count(l => l == "p:destroyed"));
    }

    [Fact]
    public void Delayed_destroy_and_delayed_calls_follow_game_time_and_die_with_their_owner()
    {
        var o = new SceneObject("o");
        var owner = Add<Probe>(o, "p");
        int calls = 0;
        owner.Invoke(() => calls++, 0.5f);
        var doomed = new SceneObject("doomed");
        SceneObject.Destroy(doomed, 0.25f);
        // Ten ticks bring game time to 0.2 s, short of the destroy at 0.25. Ten more reach 0.4,
        // past the destroy but short of the call at 0.5, and the last ten reach 0.6.
        _rt.Run(10, 0.02f);
        Assert.True(doomed != null);
        _rt.Run(10, 0.02f);
        Assert.True(doomed == null);
        Assert.Equal(0, calls);
        _rt.Run(10, 0.02f);
        Assert.Equal(1, calls);

        // The owner is destroyed at the end of the first of these frames, before the 0.1 s are up,
        // so the remaining ticks must leave the count at 1.
        owner.Invoke(() => calls++, 0.1f);
        SceneObject.Destroy(o);
        _rt.Run(20, 0.02f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_timed_sequence_and_a_delayed_call_due_in_the_same_frame_run_sequence_first()
    {
        var owner = Add<Probe>(new SceneObject("o"), "p");
        // The delayed call is registered first, so its coming second shows that registration does
        // not decide the order. Quarter seconds are exact in binary floating point, so the second
        // tick lands on 0.5 precisely and both texts can be compared as they are.
        owner.Invoke(() => _journal.Add("delayed@" + GameTime.Time), 0.5f);
        owner.StartSequence(After(0.5f, () => _journal.Add("sequence@" + GameTime.Time)));
        _journal.Clear();
        for (int i = 0; i < 3; i++) _rt.Tick(0.25f, Frames.NoInput);
        Assert.Equal(["sequence@0.5", "delayed@0.5"], _journal.Where(l => l.Contains('@')));
    }

    private static IEnumerator After(float seconds, Action then)
    {
        yield return Wait.Seconds(seconds);
        then();
    }

    /// <summary>
    /// Goes through four waits in turn (a frame, a time, a condition, a nested enumerator) and
    /// notes each stage in Steps, so a test can read off how far the sequence has come.
    /// </summary>
    private sealed class Sequencer : Behaviour
    {
        public readonly List<string> Steps = new();
        public bool Flag;

        public IEnumerator Main()
        {
            Steps.Add("start");
            yield return null;
            Steps.Add("after frame");
            yield return Wait.Seconds(0.1f);
            Steps.Add("after seconds");
            yield return Wait.Until(() => Flag);
            Steps.Add("after until");
            yield return Nested();
            Steps.Add("after nested");
        }

        private IEnumerator Nested()
        {
            Steps.Add("nested start");
            yield return null;
            Steps.Add("nested end");
        }
    }

    private sealed class StartsOnActivation : Behaviour
    {
        /// <summary>
        /// Attached to no object: it only supplies Main and the Steps list, while the sequence
        /// itself belongs to this behaviour.
        /// </summary>
        public readonly Sequencer Log = new();
        protected override void OnFirstActivation() => StartSequence(Log.Main());
    }

    /// <summary>Makes the next of a chain in its first activation.</summary>
    private sealed class Spawning : Probe
    {
        /// <summary>
        /// How many more to make after this one: 3 at the head gives four behaviours, s to s+++,
        /// and 0 ends the chain.
        /// </summary>
        public int Left;
        protected override void OnFirstActivation()
        {
            base.OnFirstActivation();
            if (Left == 0) return;
            // The fields can be set after AddComponent because the new behaviour's first
            // activation comes later, not within that call.
            var next = new SceneObject(Id + "+").AddComponent<Spawning>();
            (next.Journal, next.Id, next.Left) = (Journal, Id + "+", Left - 1);
        }
    }

    [Fact]
    public void A_behaviour_made_by_a_first_activation_starts_and_runs_its_frame_hook_in_the_same_frame_down_the_chain()
    {
        var first = new SceneObject("s").AddComponent<Spawning>();
        (first.Journal, first.Id, first.Left) = (_journal, "s", 3);
        _rt.Run(1); // a frame shorter than a physics step
        Assert.Equal(["s:first", "s+:first", "s++:first", "s+++:first", "s:frame", "s+:frame", "s++:frame", "s+++:frame"], _journal);
    }

    [Fact]
    public void Waiting_a_frame_from_a_first_activation_waits_for_the_next_frame()
    {
        var s = new SceneObject("s").AddComponent<StartsOnActivation>();
        // The sequence starts inside this tick. If its one-frame wait could end in the same tick,
        // "after frame" would already be in the list.
        _rt.Run(1, 0.02f);
        Assert.Equal(["start"], s.Log.Steps);
        _rt.Run(1, 0.02f);
        Assert.Equal(["start", "after frame"], s.Log.Steps);
    }

    [Fact]
    public void Timed_sequence_runs_to_its_first_wait_at_once_and_then_each_wait_in_turn()
    {
        var s = new SceneObject("s").AddComponent<Sequencer>();
        var seq = s.StartSequence(s.Main());
        Assert.Equal(["start"], s.Steps);
        _rt.Run(1, 0.02f);
        Assert.Equal(["start", "after frame"], s.Steps);
        // The 0.1 s wait began at 0.02 s and is due at about 0.12 s. Four ticks reach only 0.10 s;
        // the next two reach 0.14 s.
        _rt.Run(4, 0.02f);
        Assert.Equal(2, s.Steps.Count);
        _rt.Run(2, 0.02f);
        Assert.Equal("after seconds", s.Steps[^1]);
        _rt.Run(3, 0.02f);
        Assert.Equal("after seconds", s.Steps[^1]);
        s.Flag = true;
        // Once the condition holds, the sequence runs on into Nested in the same frame. The frame
        // after that ends Nested and carries on in Main at once, so neither entering nor leaving a
        // nested sequence costs a frame.
        _rt.Run(1, 0.02f);
        Assert.Equal(["start", "after frame", "after seconds", "after until", "nested start"], s.Steps);
        _rt.Run(1, 0.02f);
        Assert.Equal(["start", "after frame", "after seconds", "after until", "nested start", "nested end", "after nested"], s.Steps);
        Assert.True(seq.IsFinished);
    }

    [Fact]
    public void Disabling_keeps_sequences_running_but_deactivation_and_destruction_stop_them()
    {
        var o = new SceneObject("s");
        var s = o.AddComponent<Sequencer>();
        var seq = s.StartSequence(s.Main());
        s.Enabled = false;
        _rt.Run(1);
        Assert.Equal("after frame", s.Steps[^1]);
        // Deactivation finishes the sequence at once, with no tick in between. Destruction is
        // deferred, so the second half runs a frame before it checks.
        o.SetActive(false);
        Assert.True(seq.IsFinished);

        o.SetActive(true);
        var again = s.StartSequence(s.Main());
        SceneObject.Destroy(o);
        _rt.Run(1);
        Assert.True(again.IsFinished);
    }

    /// <summary>
    /// Has a field for each case a copy must tell apart: references into the tree, held singly, in
    /// an array or in a list, a reference out of it, and plain data.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public SceneObject? Inside;
        public Transform? InsideTransform;
        public Holder? Sibling;
        public SceneObject? Outside;
        public SceneObject[] Many = [];
        public List<Holder> HolderList = new();
        public float[] Numbers = [1, 2];
        public int Value;
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_inner_references_at_the_copy()
    {
        var outside = new SceneObject("outside");
        var root = SceneObject.CreateTemplate("root");
        var child = SceneObject.CreateChild("child", root);
        child.Transform.LocalPosition = new(1, 2, 0);
        var h = root.AddComponent<Holder>();
        var hc = child.AddComponent<Holder>();
        h.Inside = child;
        h.InsideTransform = child.Transform;
        h.Sibling = hc;
        h.Outside = outside;
        h.Many = [child, outside];
        h.HolderList = [hc];
        h.Value = 7;
        // A template is inactive in the hierarchy, though the copy made from it below comes out
        // active.
        Assert.False(root.ActiveInHierarchy);

        var copy = SceneObject.Instantiate(root, new System.Numerics.Vector3(10, 0, 0), 0);
        var ch = copy.GetComponent<Holder>()!;
        var copiedChild = copy.Transform.GetChild(0).SceneObject;
        Assert.True(copy.ActiveInHierarchy);
        Assert.Same(copiedChild, ch.Inside);
        Assert.Same(copiedChild.Transform, ch.InsideTransform);
        Assert.Same(copiedChild.GetComponent<Holder>(), ch.Sibling);
        Assert.Same(outside, ch.Outside);
        Assert.Same(copiedChild, ch.Many[0]);
        Assert.Same(outside, ch.Many[1]);
        Assert.Same(copiedChild.GetComponent<Holder>(), ch.HolderList[0]);
        // An array of plain numbers is duplicated too; a shared one would let a change in the copy
        // reach the template.
        Assert.NotSame(h.Numbers, ch.Numbers);
        Assert.Equal(7, ch.Value);
        // The child keeps its local offset under the new root: (10, 0, 0) + (1, 2, 0) = (11, 2,
        // 0).
        Assert.Equal(new System.Numerics.Vector3(11, 2, 0), copiedChild.Transform.Position);
        // the template itself is untouched
        Assert.Same(child, h.Inside);
    }

    [Fact]
    public void Scene_load_unloads_everything_but_objects_kept_across_loads()
    {
        var keep = new SceneObject("keep");
        var kp = Add<Probe>(keep, "keep");
        keep.DontDestroyOnLoad();
        var gone = new SceneObject("gone");
        Add<Probe>(gone, "gone");
        _catalog.Builders[2] = _ => new SceneObject("fresh");
        int loads = 0;
        _rt.SceneLoaded += s => loads++;
        // LoadScene only asks for the change: the old objects are still alive on return, and the
        // switch is complete after the next tick.
        SceneManager.LoadScene(2);
        Assert.True(gone != null); // end of frame
        _rt.Run(1);
        Assert.Equal(1, loads);
        Assert.Equal(2, SceneManager.ActiveBuildIndex);
        Assert.True(gone == null);
        Assert.True(keep != null && kp != null);
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.Contains("gone:destroyed", _journal);
        Assert.DoesNotContain("keep:destroyed", _journal);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused_with_an_error()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // The catalog has no builder for 99. No scene was loaded earlier either, so the active
            // index stays at -1.
            SceneManager.LoadScene(99);
            _rt.Run(1);
            Assert.Equal(-1, SceneManager.ActiveBuildIndex);
            Assert.Contains(log.Snapshot(), l => l.Level == LogLevel.Error && l.Message.Contains("99"));
        }
        finally { Log.RemoveSink(log); }
    }

    private sealed class Thrower : Behaviour
    {
        public int Frames;
        protected override void OnFrame()
        {
            // Counted before the throw, so a count of 2 shows that a failing behaviour is called
            // again in the next frame, not switched off.
            Frames++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var t = new SceneObject("t").AddComponent<Thrower>();
            var p = Add<Probe>(new SceneObject("p"), "p");
            _rt.Run(2);
            Assert.Equal(2, t.Frames);
            Assert.Equal(2, _journal.Count(l => l == "p:frame"));
            Assert.Contains(log.Snapshot(), l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
        }
        finally { Log.RemoveSink(log); }
    }
}
