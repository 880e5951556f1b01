namespace Zelvor.Engine;

/// <summary>
/// The scenes of one runtime: the active one, the persistent one, the one being built (which new
/// objects join and whose creations wait for the whole build), and a load requested for the end of
/// the frame.
/// </summary>
internal sealed class SceneLoader
{
    private readonly Runtime _runtime;
    private Scene? _building;
    private int _requested = -1;
    private Scene[] _loaded;

    public ISceneCatalog? Catalog;
    public Scene Active { get; private set; }
    public Scene Persistent { get; }

    public SceneLoader(Runtime runtime, ISceneCatalog? catalog)
    {
        _runtime = runtime;
        Catalog = catalog;
        Persistent = new Scene(runtime, -1, "Persistent", true) { IsLoaded = true };
        Active = new Scene(runtime, -1, "Empty", false) { IsLoaded = true };
        _loaded = [Active, Persistent];
    }

    /// <summary>Active first, then persistent.</summary>
    public Scene[] Loaded => _loaded;

    public bool Building => _building is not null;

    /// <summary>Where a new object goes: the scene being built, else the active one.</summary>
    public Scene Target => _building ?? Active;

    public void Request(int buildIndex)
    {
        if (Catalog is null || buildIndex < 0 || buildIndex >= Catalog.Count)
        {
            Log.Error($"Scene {buildIndex} is not in the build; load ignored");
            return;
        }
        _requested = buildIndex;
    }

    /// <summary>The build index asked for during the frame, or -1; asking forgets it.</summary>
    public int TakeRequest()
    {
        int r = _requested;
        _requested = -1;
        return r;
    }

    /// <summary>Destroys every root of the active scene at once (no hooks wait for the frame's end).</summary>
    public void TearDownActive()
    {
        var old = Active;
        var roots = old.RootList.ToArray();
        foreach (var r in roots) r.DestroyTree();
        old.RootList.Clear();
        old.IsLoaded = false;
    }

    /// <summary>Makes a new scene active and lets the catalog fill it; a failing build is logged.</summary>
    public Scene Build(int buildIndex)
    {
        var scene = new Scene(_runtime, buildIndex, Catalog?.NameOf(buildIndex) ?? "Scene" + buildIndex, false);
        Active = scene;
        _loaded = [scene, Persistent];
        _building = scene;
        try
        {
            Catalog?.Build(scene);
        }
        catch (Exception e)
        {
            Log.Error($"Building scene {buildIndex} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
        finally
        {
            _building = null;
            scene.IsLoaded = true;
        }
        return scene;
    }

    /// <summary>Destroys every object of both scenes (the runtime is going away).</summary>
    public void DestroyAll()
    {
        foreach (var scene in new[] { Active, Persistent })
        {
            foreach (var r in scene.RootList.ToArray()) r.DestroyTree();
            scene.RootList.Clear();
        }
    }
}
