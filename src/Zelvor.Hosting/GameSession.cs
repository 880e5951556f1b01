using Zelvor.Engine;
using Zelvor.Game.Scenes;
using Zelvor.Replays;

namespace Zelvor.Hosting;

/// <summary>
/// One running game as the window and the headless runner both build it: data folder, preference file,
/// seed, the game's catalogue and content, the local platform, and the first scene.
/// </summary>
public sealed class GameSession : IDisposable
{
    public Runtime Runtime { get; }
    public string DataDir { get; }
    public ZelvorOptions Options { get; }
    public int Seed { get; }

    /// <summary>The local stand-ins for the outside services (none while a replay plays).</summary>
    public Zelvor.Platform.Local.LocalPlatform? Platform { get; }

    /// <summary>Records every attempt into the data folder's replays/ (none while a replay plays, or when told not to record).</summary>
    public ReplayRecorder? Replays { get; }

    /// <summary>Flies a level's best recorded run beside the player's rocket, beside <see cref="Replays"/>.</summary>
    public BestRunGhost? Ghosts { get; }

    /// <summary>The recorded attempt this session plays instead of the game, if it plays one.</summary>
    public ReplayPlayback? Playback { get; }

    private GameSession(ZelvorOptions options, ReplayPlayback playback)
    {
        Options = options;
        DataDir = DataFolder.Resolve(options.DataDir);
        Runtime = playback.Runtime;
        Seed = playback.Replay.Header.Seed;
        Playback = playback;
    }

    /// <summary>A session that plays <paramref name="playback"/>: its runtime, nothing of the player's data touched.</summary>
    public static GameSession Replaying(ZelvorOptions options, ReplayPlayback playback) => new(options, playback);

    /// <param name="content">Registers scenes and content; defaults to the game's own.</param>
    /// <param name="clipboard">Puts text on the system clipboard, where the host has one.</param>
    /// <param name="log">Receives this game's log lines (from its first).</param>
    public GameSession(ZelvorOptions options, int screenWidth, int screenHeight, Action<Runtime>? content = null, Action<string>? clipboard = null,
        ILogSink? log = null)
    {
        Options = options;
        DataDir = DataFolder.Resolve(options.DataDir);
        try { Directory.CreateDirectory(DataDir); }
        catch (Exception e) { throw new UsageException($"data folder {DataDir} cannot be created: {e.Message}"); }

        Runtime = new Runtime()
        {
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            PinnedSeed = options.Seed,
        };
        // the game is built with its runtime current; afterwards it is current where a host enters it
        using var building = Runtime.Enter();
        if (log is not null) Runtime.AddLogSink(log);
        // opened once the runtime hears this game's lines: a damaged or unreadable file is said in its log
        Runtime.PreferenceStore = new FilePreferenceStore(Path.Combine(DataDir, DataFolder.PreferencesFile));
        Seed = options.Seed ?? Environment.TickCount;
        Runtime.Random.Seed(Seed);
        Log.Info($"zelvor: data folder {DataDir}, seed {Seed}, screen {screenWidth}x{screenHeight}{(options.Offline ? ", offline" : "")}");

        Runtime.ContentRoot = options.ContentRoot ?? ContentFolder.Find();
        if (!Directory.Exists(Runtime.ContentRoot))
            Log.Error($"zelvor: no content folder at {Runtime.ContentRoot} (looked beside the program and above the working folder); set ZELVOR_CONTENT_DIR to the game's content folder");
        if (content is null) GameContent.Register(Runtime);
        else content(Runtime);
        Platform = PlatformWiring.Install(this, clipboard);
        if (options.Record)
        {
            var store = ReplayStore.InDataFolder(DataDir);
            Platform.WatchReplays(store);
            Replays = ReplayRecorder.Install(Runtime, store);
            Ghosts = new BestRunGhost(store, Replays) { On = options.Ghosts };
            Runtime.AddSystem(Ghosts);
        }
    }

    /// <summary>Makes the game current on the calling thread until the scope ends (a host's own calls into it).</summary>
    public Runtime.Scope Enter() => Runtime.Enter();

    /// <summary>
    /// Has ended attempts and the preferences (a death counts one up) written beside the game, never in the
    /// frame that ends an attempt; disposing waits for them. The window gives the frames that show the end
    /// half a second first; a headless run has none to spare.
    /// </summary>
    public void WriteOffTheFrame(bool window)
    {
        if (Replays is not null)
        {
            Replays.KeepInBackground = true;
            if (!window) Replays.KeepDelayMs = 0;
        }
        if (Runtime.PreferenceStore is FilePreferenceStore preferences) preferences.WriteInBackground = true;
    }

    /// <summary>Loads the first scene (a replay's scene is loaded already).</summary>
    public void Start()
    {
        if (Playback is null) Runtime.LoadSceneNow(Options.FirstScene);
    }

    /// <summary>Follows the host's screen; a replay keeps the screen it was recorded on, which its touches need.</summary>
    public void Resize(int width, int height)
    {
        if (Playback is not null) return;
        Runtime.ScreenWidth = width;
        Runtime.ScreenHeight = height;
    }

    public void Dispose()
    {
        if (Playback is not null) Playback.Dispose();
        else Runtime.Dispose();
    }
}
