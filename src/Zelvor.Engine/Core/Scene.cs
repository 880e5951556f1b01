namespace Zelvor.Engine;

/// <summary>A loaded scene: its build index and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();

    public int BuildIndex { get; }
    public string Name { get; }
    /// <summary>The hidden scene that holds objects surviving scene loads.</summary>
    public bool IsPersistent { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>The runtime this scene belongs to.</summary>
    public Runtime Runtime { get; }

    internal Scene(Runtime runtime, int buildIndex, string name, bool persistent)
    {
        Runtime = runtime;
        BuildIndex = buildIndex;
        Name = name;
        IsPersistent = persistent;
    }

    public IReadOnlyList<SceneObject> RootObjects => RootList;

    public override string ToString() => $"Scene({BuildIndex}, {Name})";
}

/// <summary>Builds scenes by build index; the game supplies one.</summary>
public interface ISceneCatalog
{
    /// <summary>Number of build indices (0 .. Count-1).</summary>
    int Count { get; }

    /// <summary>Fills <paramref name="scene"/> with its objects. Hooks run after this returns.</summary>
    void Build(Scene scene);

    string NameOf(int buildIndex) => "Scene" + buildIndex;
}
