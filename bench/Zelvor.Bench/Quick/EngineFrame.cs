/*
 * Measures the engine's cost per frame and per scene reload on a made-up scene. Catalog fills the
 * scene with Busy objects, and Measure loads it, ticks it until it has settled, then measures a
 * long run of ticks followed by repeated reloads. The measuring is all done before the first
 * figure is yielded, so the caller's own work between figures does not disturb it.
 */
using System.Collections;
using System.Diagnostics;
using Zelvor.Engine;

namespace Zelvor.Bench.Quick;

/// <summary>
/// The engine alone: a scene of busy behaviours (frame and physics hooks, a looping timed sequence,
/// delayed calls) stepped at 60 frames a second. Shows the floor the game stands on.
/// </summary>
public static class EngineFrame
{
    private sealed class Busy : Behaviour
    {
        private float _t;
        protected override void OnFirstActivation() => StartSequence(Loop());
        protected override void OnFrame() => _t += GameTime.DeltaTime;
        protected override void OnPhysicsStep() => Transform.LocalPosition += new System.Numerics.Vector3(0, 0.001f, 0);

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f);
                yield return null;
            }
        }
    }

    internal sealed class Catalog : ISceneCatalog
    {
        public int Count => 2;
        public void Build(Scene scene)
        {
            // 300 busy parents with one child each make the 600 objects named in the reload
            // figure.
            for (int i = 0; i < 300; i++)
            {
                var o = new SceneObject("busy" + i);
                o.AddComponent<Busy>();
                new SceneObject("child").Transform.SetParent(o.Transform, false);
            }
        }
    }

    public static IEnumerable<Figure> Measure()
    {
        using var rt = new Runtime(new Catalog(), new MemoryPreferenceStore());
        var input = new InputState();
        rt.LoadSceneNow(1);
        // Ten seconds of game time go by uncounted, so first activations and early list growth
        // stay out of the figures.
        for (int i = 0; i < 600; i++) rt.Tick(1f / 60f, input);

        const int frames = 3000;
        // The counter covers this thread only. It is read before the stopwatch is created, so that
        // object counts too, but spread over 3000 frames it is far below the limit of 1 B.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) rt.Tick(1f / 60f, input);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        var reloads = new List<double>();
        for (int i = 0; i < 50; i++)
        {
            var t = Stopwatch.StartNew();
            // Each sample covers the load and the first tick after it, so work the engine leaves
            // for that tick is included.
            rt.LoadSceneNow(1);
            rt.Tick(1f / 60f, input);
            reloads.Add(t.Elapsed.TotalMilliseconds);
        }
        reloads.Sort();

        yield return Figure.AtMost("engine: allocation per frame (300 behaviours)", (double)bytes / frames, "B", 1, "one-off growth of internal lists rounds to a fraction");
        yield return Figure.Info("engine: frame time (300 behaviours)", sw.Elapsed.TotalMilliseconds * 1000 / frames, "µs");
        // Entry 25 of 50 sorted times, the upper of the two middle ones.
        yield return Figure.Info("engine: reload of 600 objects, median", reloads[reloads.Count / 2], "ms");
    }
}
