/*
 * Provides the helpers that engine tests share: a catalog whose scenes come from delegates,
 * behaviours that note their hook calls, and a loop that ticks a Runtime with no input.
 */
using Zelvor.Engine;

namespace Zelvor.Engine.Tests;

/// <summary>A scene catalog whose scenes are built by test-supplied actions.</summary>
internal sealed class TestCatalog : ISceneCatalog
{
    public readonly Dictionary<int, Action<Scene>> Builders = new();
    public int Count => 10;
    public void Build(Scene scene)
    {
        // A build index without a builder gives an empty scene and no error.
        if (Builders.TryGetValue(scene.BuildIndex, out var b)) b(scene);
    }
}

/// <summary>Records hook calls into a shared journal.</summary>
internal class Probe : Behaviour
{
    /// <summary>
    /// Each probe starts with its own list; give several the same list to compare the order of
    /// their calls.
    /// </summary>
    public List<string> Journal = new();
    public string Id = "";

    protected override void OnCreate() => Journal.Add(Id + ":create");
    protected override void OnFirstActivation() => Journal.Add(Id + ":first");
    protected override void OnFrame() => Journal.Add(Id + ":frame");
    protected override void OnPhysicsStep() => Journal.Add(Id + ":physics");
    protected override void OnDestroyed() => Journal.Add(Id + ":destroyed");
}

[ExecutionOrder(-100)]
internal sealed class EarlyProbe : Probe { }

internal static class Frames
{
    public static readonly InputState NoInput = new();

    public static void Run(this Runtime rt, int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) rt.Tick(dt, NoInput);
    }
}
