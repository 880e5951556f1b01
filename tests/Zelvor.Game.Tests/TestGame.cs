using Zelvor.Engine;

namespace Zelvor.Game.Tests;

/// <summary>
/// A headless engine runtime for game tests: scenes built by test actions (or the real catalogue),
/// an in-memory preference store, and a log sink that records every line.
/// </summary>
public sealed class TestGame : IDisposable
{
    private sealed class Catalog : ISceneCatalog
    {
        public readonly Dictionary<int, Action<Scene>> Builders = new();
        public int Count => 53;
        public void Build(Scene scene)
        {
            if (Builders.TryGetValue(scene.BuildIndex, out var b)) b(scene);
        }
    }

    private readonly Catalog _catalog = new();
    public static readonly InputState NoInput = new();

    public Runtime Runtime { get; }
    public MemoryPreferenceStore Prefs { get; } = new();
    public MemoryLogSink Log { get; } = new();

    public TestGame(ISceneCatalog? catalog = null)
    {
        Runtime = new Runtime(catalog ?? _catalog, Prefs);
        Runtime.AddLogSink(Log);
        // current for the test's life, on the test's thread
        _entered = Runtime.Enter();
    }

    private readonly Runtime.Scope _entered;

    /// <summary>Sets what scene <paramref name="buildIndex"/> contains when it loads.</summary>
    public TestGame Scene(int buildIndex, Action<Scene> build)
    {
        _catalog.Builders[buildIndex] = build;
        return this;
    }

    public void Load(int buildIndex) => Runtime.LoadSceneNow(buildIndex);

    public void Frames(int count, float dt = 1f / 60f, InputState? input = null)
    {
        for (int i = 0; i < count; i++) Runtime.Tick(dt, input ?? NoInput);
    }

    public void Seconds(float seconds, float dt = 1f / 60f) => Frames((int)MathF.Ceiling(seconds / dt), dt);

    public void Dispose()
    {
        Runtime.Dispose();
        _entered.Dispose();
    }
}
