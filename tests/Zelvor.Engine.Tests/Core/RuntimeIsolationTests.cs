/*
 * Runs two Runtimes in one process, at once on two threads and by turns on one, and checks that
 * neither reaches the other's state through the static facades. Game builds a runtime with one
 * scene and one Watcher, which writes down a line of facade readings each frame; tests compare
 * those lines with a lone run of the same game or with fixed values. The current runtime is a
 * matter of the thread: Tick makes its own current for the length of the call, and code outside a
 * tick uses Enter.
 */
using Zelvor.Engine;

namespace Zelvor.Engine.Tests.Core;

/// <summary>Two games in one process: each sees only its own scenes, clock, random numbers and log.</summary>
public class RuntimeIsolationTests
{
    /// <summary>Draws a random number every frame and looks for the objects of both games.</summary>
    private sealed class Watcher : Behaviour
    {
        public string Own = "", Other = "";
        public readonly List<string> Seen = new();

        protected override void OnFrame()
        {
            // Fields are split by spaces: scene, frame, time, random number, own object found,
            // other object found. Tests pick them by position, so the random number must stay
            // fourth and the first three must fill nine characters, as in "1 1 0.100".
            Seen.Add($"{SceneManager.ActiveBuildIndex} {GameTime.FrameCount} {GameTime.Time:0.000} {GameRandom.RangeInclusive(0, 1_000_000)} "
                + $"{SceneObject.Find(Own) is not null} {SceneObject.Find(Other) is not null}");
        }
    }

    /// <summary>
    /// Hands the game back without leaving it current: the scope opened here closes on return,
    /// after the watcher has been looked up.
    /// </summary>
    private static (Runtime Rt, Watcher Watcher) Game(string own, string other, int scene, int seed)
    {
        var catalog = new TestCatalog();
        catalog.Builders[scene] = _ =>
        {
            var w = new SceneObject(own).AddComponent<Watcher>();
            w.Own = own;
            w.Other = other;
        };
        var rt = new Runtime(catalog);
        rt.LoadSceneNow(scene);
        // Seeding and the lookup go through facades and need this scope. The seed is set after the
        // load, so draws made while loading cannot shift the sequence.
        using var entered = rt.Enter();
        GameRandom.Seed(seed);
        return (rt, SceneObject.FindObjectOfType<Watcher>()!);
    }

    [Fact]
    public void Two_runtimes_on_two_threads_at_once_see_only_their_own_scenes_clock_and_random_numbers()
    {
        const int frames = 200;
        // The lone runs are the reference. The games differ in scene and frame time, so a mixed-up
        // clock or scene shows, and share a seed, so a shared generator shows as numbers missing
        // from the sequence.
        var expectA = Alone("a", "b", 1, 1 / 60f, frames);
        var expectB = Alone("b", "a", 2, 1 / 30f, frames);
        Assert.All(expectA.Concat(expectB), l => Assert.EndsWith("True False", l));

        // both games draw from the same seed and tick in lockstep, each on its own thread
        using var step = new Barrier(2);
        List<string>? seenA = null, seenB = null;
        Exception? failure = null;
        Thread Run(string own, string other, int scene, float dt, Action<List<string>> done) => new(() =>
        {
            // An exception that left the thread would end the process, so it is kept for the
            // test's own thread to assert on.
            try
            {
                var (rt, w) = Game(own, other, scene, 5);
                step.SignalAndWait();
                for (int i = 0; i < frames; i++)
                {
                    rt.Tick(dt, Frames.NoInput);
                    // outside a tick, too, only this game's numbers move
                    using (rt.Enter()) GameRandom.RangeInclusive(0, 9);
                    // Both threads meet here after each frame, so neither can finish its run
                    // before the other has properly begun.
                    step.SignalAndWait();
                }
                done(w.Seen);
                rt.Dispose();
            }
            catch (Exception e)
            {
                failure = e;
                // Leaves the barrier, so the other thread does not wait for a partner that is
                // gone.
                step.RemoveParticipant();
            }
        });
        var ta = Run("a", "b", 1, 1 / 60f, s => seenA = s);
        var tb = Run("b", "a", 2, 1 / 30f, s => seenB = s);
        ta.Start(); tb.Start();
        ta.Join(); tb.Join();
        Assert.Null(failure);

        Assert.Equal(expectA, seenA);
        Assert.Equal(expectB, seenB);
    }

    /// <summary>What one game sees when it runs alone, drawing one number between its ticks.</summary>
    private static List<string> Alone(string own, string other, int scene, float dt, int frames)
    {
        var (rt, w) = Game(own, other, scene, 5);
        for (int i = 0; i < frames; i++)
        {
            rt.Tick(dt, Frames.NoInput);
            // This draw moves the game's random sequence on. It must match the draw between ticks
            // in the threaded run, or the numbers seen from the second frame on would no longer
            // agree.
            using (rt.Enter()) GameRandom.RangeInclusive(0, 9);
        }
        rt.Dispose();
        return w.Seen;
    }

    [Fact]
    public void Runtimes_taking_turns_on_one_thread_stay_apart_and_a_new_one_leaves_the_old_alive()
    {
        var (a, wa) = Game("a", "b", 1, 7);
        var aLog = new MemoryLogSink();
        a.AddLogSink(aLog);
        var (b, wb) = Game("b", "a", 2, 7);
        var bLog = new MemoryLogSink();
        b.AddLogSink(bLog);
        try
        {
            Assert.False(wa.IsDestroyed);
            // a runtime made is current nowhere: the second game retargets no facade
            Assert.Null(Runtime.CurrentOrNull);
            for (int i = 0; i < 3; i++)
            {
                a.Tick(0.1f, Frames.NoInput);
                b.Tick(0.05f, Frames.NoInput);
            }
            // Both games were seeded with 7, so their numbers must agree pair by pair; one shared
            // generator would deal its draws out to them alternately.
            Assert.Equal(wa.Seen.Select(l => l.Split(' ')[3]), wb.Seen.Select(l => l.Split(' ')[3]));
            Assert.Equal(["1 1 0.100", "1 2 0.200", "1 3 0.300"], wa.Seen.Select(l => l[..9]));
            Assert.Equal(["2 1 0.050", "2 2 0.100", "2 3 0.150"], wb.Seen.Select(l => l[..9]));
            Assert.All(wa.Seen.Concat(wb.Seen), l => Assert.EndsWith("True False", l));

            // the ticks leave nothing current; scopes make one current and nest
            Assert.Null(Runtime.CurrentOrNull);
            using (a.Enter())
            {
                Assert.Equal(1, SceneManager.ActiveBuildIndex);
                Assert.Equal(0.3f, GameTime.Time, 4);
                Log.Info("to a");
                using (b.Enter())
                {
                    Assert.Equal(2, SceneManager.ActiveBuildIndex);
                    Assert.Equal(0.15f, GameTime.Time, 4);
                    Log.Info("to b");
                }
                // Closing the inner scope brings the outer game back.
                Assert.Same(a, Runtime.Current);
            }
            Assert.Null(Runtime.CurrentOrNull);
            // a thread writing for a game holds its log only: its lines go there, no facade reads that game, and a game entered inside comes first
            using (Log.For(a))
            {
                Log.Info("for a");
                Assert.Null(Runtime.CurrentOrNull);
                using (b.Enter()) Log.Info("b entered");
            }
            // No game is entered or written for here, so this line must reach neither sink.
            Log.Info("for nobody");
            Assert.Equal(["to a", "for a"], aLog.Messages());
            Assert.Equal(["to b", "b entered"], bLog.Messages());

            // an object's own game runs what is asked of it, whichever game is current
            var calls = new List<string>();
            // Game a stands at 0.3 s, so the call is due at 0.4 s on its clock, and wb's object at
            // 0.25 s on b's. The tick of b to 0.35 s destroys the object but leaves the call
            // waiting; the tick of a to 0.5 s then runs it.
            using (b.Enter()) wa.Invoke(() => calls.Add("a at " + GameTime.Time.ToString("0.0")), 0.1f);
            using (a.Enter()) SceneObject.Destroy(wb.SceneObject, 0.1f);
            b.Tick(0.2f, Frames.NoInput);
            Assert.Empty(calls);
            Assert.True(wb.IsDestroyed);
            a.Tick(0.2f, Frames.NoInput);
            Assert.Equal(["a at 0.5"], calls);

            // Disposed here and once more in the finally block, so Dispose has to bear a second
            // call.
            a.Dispose();
            Assert.True(wa.IsDestroyed);
            Assert.False(wb.SceneObject.Runtime!.IsDisposed);
        }
        finally
        {
            a.Dispose();
            b.Dispose();
        }
        Assert.Null(Runtime.CurrentOrNull);
    }

    [Fact]
    public void A_runtime_disposed_on_another_thread_stops_being_current_on_the_one_that_entered_it()
    {
        var rt = new Runtime();
        using var entered = rt.Enter();
        // The scope is still open on this thread when the runtime goes, and closes only after the
        // check, so CurrentOrNull must leave out a disposed runtime by itself.
        var other = new Thread(rt.Dispose);
        other.Start();
        other.Join();
        Assert.Null(Runtime.CurrentOrNull);
    }

    [Fact]
    public void A_facade_read_where_no_runtime_is_current_is_an_error_not_a_default()
    {
        var reads = new (string Facade, Action Read)[]
        {
            ("Screen", () => _ = Screen.Width),
            ("GameTime", () => _ = GameTime.Time),
            ("Input", () => _ = Input.Touches),
            ("GameRandom", () => _ = GameRandom.Value),
            ("AudioClips", () => AudioClips.Load("ping")),
            ("Preferences", () => Preferences.GetInt("k")),
            ("SceneManager", () => _ = SceneManager.ActiveBuildIndex),
            ("Camera", () => _ = Camera.Main),
            ("UI", () => UI.IsPointerOverUI()),
        };
        var defaulted = new List<string>();
        // a thread no runtime was ever current on
        var bare = new Thread(() =>
        {
            foreach (var (facade, read) in reads)
            {
                // A read that returns puts its facade's name in the list, so a failure names all
                // those that gave a default. The assertion waits until after Join, because thrown
                // on this thread it would not reach the test.
                try { read(); defaulted.Add(facade); }
                catch (InvalidOperationException) { }
            }
        });
        bare.Start();
        bare.Join();
        Assert.Empty(defaulted);
    }
}
