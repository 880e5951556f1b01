using System.Numerics;

namespace Zelvor.Engine;

/// <summary>
/// The whole engine state of one game: scenes, behaviours, clock, input, random numbers, audio clips,
/// resources, preferences and systems. The static facades (<see cref="GameTime"/>, <see cref="Input"/>,
/// <see cref="SceneManager"/>, <see cref="Resources"/>, <see cref="Preferences"/>, <see cref="Screen"/>,
/// <see cref="GameRandom"/>, <see cref="AudioClips"/>) read the runtime current on the calling thread.
/// A runtime is current on the thread that created it and, wherever it runs, during its own entry points
/// (<see cref="Tick"/>, <see cref="LoadSceneNow"/>, <see cref="SetFocus"/>, <see cref="Dispose"/>);
/// a host that calls game code outside them uses <see cref="Enter"/>. Runtimes never see each other,
/// and disposing one destroys every object it holds.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? t_current;
    private static int _seq;

    /// <summary>The runtime current on this thread.</summary>
    public static Runtime Current => t_current ?? throw new InvalidOperationException("No engine runtime is current on this thread.");
    public static Runtime? CurrentOrNull => t_current;
    // Identities only order objects created one after another; sharing the counter across runtimes keeps
    // each runtime's own order.
    internal static int NextSeq() => Interlocked.Increment(ref _seq);

    private int _emitterSeeds;

    /// <summary>Seeds unseeded particle emitters one after another, so one game's effects never shift another's.</summary>
    internal uint NextEmitterSeed() => (uint)(++_emitterSeeds * 0x9E3779B9u) | 1u;

    /// <summary>Makes this runtime current on the calling thread until the scope ends; scopes nest.</summary>
    public Scope Enter()
    {
        var previous = t_current;
        t_current = this;
        return new Scope(this, previous);
    }

    /// <summary>Restores the runtime that was current before <see cref="Enter"/>.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly Runtime? _entered, _previous;

        internal Scope(Runtime entered, Runtime? previous)
        {
            _entered = entered;
            _previous = previous;
        }

        public void Dispose()
        {
            if (_entered is null) return;
            // A runtime disposed inside its own scope stops being current.
            t_current = _previous is { IsDisposed: false } p ? p : null;
        }
    }

    public bool IsDisposed { get; private set; }

    internal ILogSink[] LogSinks = [];

    /// <summary>Receives the log lines written while this runtime is current (besides the process-wide sinks).</summary>
    public void AddLogSink(ILogSink sink) => Log.Add(ref LogSinks, sink);

    public void RemoveLogSink(ILogSink sink) => Log.Remove(ref LogSinks, sink);

    /// <summary>This game's random numbers (<see cref="GameRandom"/> reads the current runtime's).</summary>
    public RandomGenerator Random { get; }

    /// <summary>This game's audio clips and their content folder (<see cref="AudioClips"/> reads the current runtime's).</summary>
    public AudioClipTable Clips { get; } = new();

    /// <summary>The folder this game reads its content from (art, levels, audio, fonts); the clips' folder.</summary>
    public string ContentRoot
    {
        get => Clips.ContentRoot;
        set => Clips.ContentRoot = value;
    }

    internal readonly Clock Clock = new();
    internal readonly InputModel InputModel = new();
    internal readonly SequenceRunner Sequences;
    internal readonly DelayedCalls Delayed;
    internal readonly ResourceTable ResourceTable = new();

    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _newBehaviours = new();
    private bool _anyUnregistered;
    private readonly List<Behaviour> _pendingStarts = new();
    private readonly List<Behaviour> _startWork = new();
    private readonly List<Behaviour> _deferredCreates = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<EngineObject> _destroyWork = new();
    private IRuntimeSystem[] _systems = [];
    private Scene? _building;
    private int _requestedScene = -1;
    private Scene[] _loaded;

    public ISceneCatalog? Catalog { get; set; }
    public IPreferenceStore PreferenceStore { get; set; }
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
    public IScreenCapture? ScreenCapture { get; set; }

    /// <summary>
    /// Set by the host when the player asks for a fixed seed: every reseed of this game then uses it
    /// instead of the value the game passes (a clock reading), so a run replays exactly.
    /// </summary>
    public int? PinnedSeed { get; set; }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }

    /// <summary>Raised after a scene was built and its creation hooks ran.</summary>
    public event Action<Scene>? SceneLoaded;

    internal bool DeferCreates => _building is not null;
    internal Scene TargetScene => _building ?? ActiveScene;
    internal bool IsBuilding(Scene s) => ReferenceEquals(_building, s);

    /// <summary>A new runtime becomes current on the creating thread; any other runtime lives on untouched.</summary>
    public Runtime(ISceneCatalog? catalog = null, IPreferenceStore? preferences = null)
    {
        Catalog = catalog;
        PreferenceStore = preferences ?? new MemoryPreferenceStore();
        Random = new RandomGenerator(this);
        Sequences = new SequenceRunner(Clock);
        Delayed = new DelayedCalls(Clock);
        PersistentScene = new Scene(this, -1, "Persistent", true) { IsLoaded = true };
        ActiveScene = new Scene(this, -1, "Empty", false) { IsLoaded = true };
        _loaded = [ActiveScene, PersistentScene];
        t_current = this;
    }

    internal Scene[] LoadedScenes() => _loaded;

    // ---- systems ----

    /// <summary>The system of type T, created and registered on first use.</summary>
    public T GetSystem<T>() where T : class, IRuntimeSystem, new()
    {
        var found = FindSystem<T>();
        if (found is not null) return found;
        var s = new T();
        AddSystem(s);
        return s;
    }

    public T? FindSystem<T>() where T : class, IRuntimeSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public void AddSystem(IRuntimeSystem system)
    {
        var list = new List<IRuntimeSystem>(_systems) { system };
        list.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        _systems = list.ToArray();
        system.Added(this);
    }

    // ---- behaviour registry ----

    internal void Register(Behaviour b)
    {
        if (b.Registered) return;
        var info = Behaviour.InfoOf(b.GetType());
        b.Order = info.Order;
        b.Hooks = info.Hooks;
        b.Registered = true;
        _newBehaviours.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        if (!b.Registered) return;
        b.Registered = false;
        _anyUnregistered = true;
    }

    private static int CompareOrder(Behaviour a, Behaviour b)
    {
        int c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    }

    private static readonly Comparison<Behaviour> OrderComparison = CompareOrder;

    private void MergeNewBehaviours()
    {
        if (_newBehaviours.Count == 0) return;
        for (int i = 0; i < _newBehaviours.Count; i++)
        {
            var b = _newBehaviours[i];
            if (!b.Registered) continue;
            int lo = 0, hi = _behaviours.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (CompareOrder(_behaviours[mid], b) <= 0) lo = mid + 1; else hi = mid;
            }
            _behaviours.Insert(lo, b);
        }
        _newBehaviours.Clear();
    }

    internal void QueueStart(Behaviour b)
    {
        if (b.PendingStart || b.Started) return;
        b.PendingStart = true;
        _pendingStarts.Add(b);
    }

    internal void QueueCreate(Behaviour b)
    {
        if (_deferredCreates.Contains(b)) return;
        b.Order = Behaviour.InfoOf(b.GetType()).Order;
        _deferredCreates.Add(b);
    }

    private void RunPendingStarts()
    {
        for (int round = 0; round < 8 && _pendingStarts.Count > 0; round++)
        {
            _startWork.Clear();
            _startWork.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            _startWork.Sort(OrderComparison);
            for (int i = 0; i < _startWork.Count; i++)
            {
                var b = _startWork[i];
                b.PendingStart = false;
                if (b.Started || b.DestroyedFlag || !b.Created) continue;
                if (!b.Enabled || b.OwnerObject is not { ActiveInHierarchy: true }) continue;
                b.RunFirstActivation();
            }
        }
        _startWork.Clear();
    }

    internal static void ReportHookError(Behaviour? b, string hook, Exception e)
    {
        string who = b is null ? "?" : $"{b.GetType().Name} on '{b.OwnerObject?.Name}'";
        Log.Error($"{who} failed in {hook}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    // ---- destruction ----

    internal void RequestDestroy(EngineObject target)
    {
        if (target.DestroyRequested) return;
        target.DestroyRequested = true;
        _pendingDestroy.Add(target);
    }

    internal void ScheduleDestroy(EngineObject target, float delay) => Delayed.ScheduleDestroy(target, delay);

    private void RunDestructions()
    {
        for (int round = 0; round < 16 && _pendingDestroy.Count > 0; round++)
        {
            _destroyWork.Clear();
            _destroyWork.AddRange(_pendingDestroy);
            _pendingDestroy.Clear();
            for (int i = 0; i < _destroyWork.Count; i++) DestroyNow(_destroyWork[i]);
        }
        _destroyWork.Clear();
    }

    internal void DestroyNow(EngineObject target)
    {
        if (target.DestroyedFlag) return;
        switch (target)
        {
            case SceneObject so:
                so.DestroyTree(this);
                so.DetachFromScene();
                break;
            case Component c:
                if (c.OwnerObject is { ActiveInHierarchy: true }) c.HierarchyDeactivated();
                c.DestroyingNow();
                c.DestroyedFlag = true;
                c.OwnerObject?.RemoveComponent(c);
                break;
        }
    }

    // ---- scenes ----

    internal void RequestLoad(int buildIndex)
    {
        if (Catalog is null || buildIndex < 0 || buildIndex >= Catalog.Count)
        {
            Log.Error($"Scene {buildIndex} is not in the build; load ignored");
            return;
        }
        _requestedScene = buildIndex;
    }

    /// <summary>Tears down the active scene and builds <paramref name="buildIndex"/> at once.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        using var scope = Enter();
        _requestedScene = -1;
        var old = ActiveScene;
        foreach (var s in _systems) s.SceneUnloading(old);
        var roots = old.RootList.ToArray();
        foreach (var r in roots) r.DestroyTree(this);
        old.RootList.Clear();
        old.IsLoaded = false;
        RunDestructions();
        _deferredCreates.Clear();

        var scene = new Scene(this, buildIndex, Catalog?.NameOf(buildIndex) ?? "Scene" + buildIndex, false);
        ActiveScene = scene;
        _loaded = [scene, PersistentScene];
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
        Clock.SceneLoadedAt = Clock.Now;
        var creates = _deferredCreates.ToArray();
        _deferredCreates.Clear();
        Array.Sort(creates, OrderComparison);
        foreach (var b in creates)
            if (b.OwnerObject is { ActiveInHierarchy: true }) b.RunCreate(this);
        foreach (var s in _systems) s.SceneLoaded(scene);
        SceneLoaded?.Invoke(scene);
    }

    // ---- instantiation ----

    internal SceneObject InstantiateInternal(SceneObject source, Transform? parent, Vector3? position, float? rotation)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = source.CloneDetached(map);
        TemplateCloner.RemapReferences(map);
        foreach (var (from, to) in map)
            if (to is Component c) c.OnCloned();
        if (parent is not null)
        {
            copy.Transform.SetParentRaw(parent);
            if (position is { } p) copy.Transform.Position = p;
            if (rotation is { } r) copy.Transform.Rotation = r;
            copy.OnParentChanged(null);
        }
        else
        {
            if (position is { } p) copy.Transform.LocalPosition = p;
            if (rotation is { } r) copy.Transform.LocalRotation = r;
            copy.PlaceAsRoot(TargetScene);
            copy.RefreshHierarchy(true);
        }
        return copy;
    }

    // ---- focus ----

    /// <summary>Tells every behaviour that the app gained or lost focus.</summary>
    public void SetFocus(bool focused)
    {
        using var scope = Enter();
        MergeNewBehaviours();
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b.Registered && b.Created && !b.DestroyedFlag && b.Wants(Behaviour.HookMask.Focus) && b.OwnerObject is { ActiveInHierarchy: true })
                b.RunFocus(focused);
        }
    }

    public int BehaviourCount => _behaviours.Count + _newBehaviours.Count;
    public int RunningSequenceCount => Sequences.Count;

    public void Dispose()
    {
        if (IsDisposed) return;
        using var scope = Enter();
        foreach (var scene in new[] { ActiveScene, PersistentScene })
        {
            foreach (var r in scene.RootList.ToArray()) r.DestroyTree(this);
            scene.RootList.Clear();
        }
        Sequences.Clear();
        Delayed.Clear();
        try { PreferenceStore.Flush(); } catch { }
        foreach (var s in _systems) (s as IDisposable)?.Dispose();
        IsDisposed = true;
    }
}
