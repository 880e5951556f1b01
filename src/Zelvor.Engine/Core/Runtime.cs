namespace Zelvor.Engine;

/// <summary>
/// The whole engine state of one game: scenes, behaviours, clock, input, random numbers, audio clips,
/// resources, preferences and systems. The static facades (<see cref="GameTime"/>, <see cref="Input"/>,
/// <see cref="SceneManager"/>, <see cref="Resources"/>, <see cref="Preferences"/>, <see cref="Screen"/>,
/// <see cref="GameRandom"/>, <see cref="AudioClips"/>) read the runtime current on the calling thread.
/// A runtime is current only during its own entry points (<see cref="Tick"/>, <see cref="LoadSceneNow"/>,
/// <see cref="SetFocus"/>, <see cref="Dispose"/>) and inside a scope (<see cref="Enter"/>) that a host
/// calling game code outside them holds; a facade read with none current throws. Runtimes never see each other,
/// and disposing one destroys every object it holds.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? t_current;
    private static int _seq;

    /// <summary>The runtime current on this thread.</summary>
    public static Runtime Current => CurrentOrNull ?? throw new InvalidOperationException("No engine runtime is current on this thread.");
    // a runtime disposed on another thread stops being current here too
    public static Runtime? CurrentOrNull => t_current is { IsDisposed: false } rt ? rt : null;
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

    /// <summary>Counts <paramref name="held"/>'s fingers as already down when the next frame begins, so they
    /// do not begin a touch then (an attempt played again from the middle of a touch).</summary>
    public void HoldFingers(InputState held) => InputModel.Update(held);
    internal readonly SequenceRunner Sequences;
    internal readonly DelayedCalls Delayed;
    internal readonly ResourceTable ResourceTable = new();
    internal readonly BehaviourScheduler Scheduler = new();
    internal readonly DestructionQueue Destructions = new();
    internal readonly SceneLoader Scenes;
    private IRuntimeSystem[] _systems = [];
    private SystemPhases _phases = SystemPhases.Of([]);

    public ISceneCatalog? Catalog
    {
        get => Scenes.Catalog;
        set => Scenes.Catalog = value;
    }

    public IPreferenceStore PreferenceStore { get; set; }
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
    public IScreenCapture? ScreenCapture { get; set; }

    /// <summary>
    /// Set by the host when the player asks for a fixed seed: every reseed of this game then uses it
    /// instead of the value the game passes (a clock reading), so a run replays exactly.
    /// </summary>
    public int? PinnedSeed { get; set; }

    public Scene ActiveScene => Scenes.Active;
    public Scene PersistentScene => Scenes.Persistent;

    /// <summary>Raised after a scene was built and its creation hooks ran.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>A new runtime is current nowhere until it is entered; any other runtime lives on untouched.</summary>
    public Runtime(ISceneCatalog? catalog = null, IPreferenceStore? preferences = null)
    {
        PreferenceStore = preferences ?? new MemoryPreferenceStore();
        Random = new RandomGenerator(this);
        Sequences = new SequenceRunner(Clock);
        Delayed = new DelayedCalls(Clock);
        Scenes = new SceneLoader(this, catalog);
    }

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
        // after every system of its order or lower: systems of one order keep the order they were added in
        int at = _systems.Length;
        while (at > 0 && _systems[at - 1].Order > system.Order) at--;
        var list = new List<IRuntimeSystem>(_systems);
        list.Insert(at, system);
        _systems = list.ToArray();
        _phases = SystemPhases.Of(_systems);
        system.Added(this);
    }

    // ---- scenes ----

    /// <summary>Tears down the active scene and builds <paramref name="buildIndex"/> at once.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        using var scope = Enter();
        Scenes.TakeRequest();
        foreach (var s in _systems) s.SceneUnloading(Scenes.Active);
        Scenes.TearDownActive();
        Destructions.Run();
        Scheduler.DropQueuedCreates();
        foreach (var s in _systems) s.SceneTornDown();

        var scene = Scenes.Build(buildIndex);
        Clock.SceneLoadedAt = Clock.Now;
        Scheduler.RunQueuedCreates(this);
        foreach (var s in _systems) s.SceneLoaded(scene);
        SceneLoaded?.Invoke(scene);
    }

    // ---- the player's comfort settings ----

    /// <summary>No screen shake, no backdrop drift, half the particles: what the player's "reduced motion" asks.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>How much larger the UI's text is drawn than laid out (the player's "larger text": 1.25).</summary>
    public float TextScale { get; set; } = 1f;

    // ---- focus ----

    /// <summary>Whether the app is in front, as the host last reported it (true until it says otherwise).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Tells every behaviour that the app gained or lost focus.</summary>
    public void SetFocus(bool focused)
    {
        HasFocus = focused;
        using var scope = Enter();
        Scheduler.MergeNew();
        Scheduler.RunFocusHooks(focused);
    }

    public int BehaviourCount => Scheduler.Count;
    public int RunningSequenceCount => Sequences.Count;

    internal static void ReportHookError(Behaviour? b, string hook, Exception e)
    {
        string who = b is null ? "?" : $"{b.GetType().Name} on '{b.OwnerObject?.Name}'";
        Log.Error($"{who} failed in {hook}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        using var scope = Enter();
        Scenes.DestroyAll();
        Sequences.Clear();
        Delayed.Clear();
        // a store that writes beside the game is waited for: nothing saved is lost on the way out
        try { if (PreferenceStore is IDisposable waits) waits.Dispose(); else PreferenceStore.Flush(); } catch { }
        foreach (var s in _systems) (s as IDisposable)?.Dispose();
        IsDisposed = true;
    }
}
