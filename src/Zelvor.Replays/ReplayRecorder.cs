using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Core;
using Zelvor.Game.Platform;

namespace Zelvor.Replays;

/// <summary>
/// Records every attempt at a level or at the endless mode: what decided its start (seed, random state,
/// clock, used blocks, remote values, skin, course), each frame's delta and input as the engine saw
/// them, and the rocket's path a few times a second. At its end (death or finish) the attempt is kept in
/// the store; an attempt left for another scene is dropped. What the game saw of its services meanwhile
/// (screens, answers, callbacks) is recorded beside the frames, and how the game stood as the level opened
/// (<see cref="AttemptStart"/>) in the header. Nothing is allocated per frame once the buffers have grown.
/// </summary>
public sealed class ReplayRecorder : IRuntimeSystem, IDisposable
{
    public const float SampleInterval = FlightPath.SampleInterval;

    private readonly Runtime _runtime;
    private readonly ReplayStore? _store;
    private readonly ServiceLog _services = new();
    private readonly FrameWriter _frames = new();
    private readonly FlightPath _path = new();

    private bool _active;
    private bool _screenTold;
    private int _level, _frame, _skin, _width, _height, _seed;
    private float _delta;
    private ReplayFlags _flags;
    private ClockState _clock;
    private RandomState _random;
    private int[] _used = [];
    private (int Id, float X, float Y)[] _held = [];
    private AttemptStart _start;
    private PlayerRocketController? _rocket;
    private readonly Dictionary<int, byte[]> _hashes = new();

    /// <summary>
    /// Ended attempts are written to the store on a worker, one after another and half a second after they
    /// end, rather than in the frame the attempt ends in (the window: two synced file writes and a read of
    /// the stored best cost that frame 5–20 ms; written at once beside it, they slowed the preferences'
    /// own synced write in that frame instead). A level's ghost (<see cref="WaitKept"/>) and <see cref="Dispose"/> wait for them.
    /// </summary>
    public bool KeepInBackground { get; set; }

    private Task _keeping = Task.CompletedTask;
    /// <summary>How long a kept attempt waits before its write (the window's: past the frames that show the
    /// end); a headless run has no frame to spare it.</summary>
    public int KeepDelayMs { get; set; } = 500;

    /// <summary>Raised with each finished recording (tests, tools).</summary>
    public event Action<Replay>? Recorded;

    /// <summary>The attempt that ended last, once its recording is closed (at the end of the frame it ended in).</summary>
    public Replay? LastRecorded { get; private set; }

    public int Order => int.MaxValue;

    private readonly PlatformServiceSet _platform;

    internal ReplayRecorder(Runtime runtime, ReplayStore? store)
    {
        _runtime = runtime;
        _store = store;
        _platform = PlatformServices.Of(runtime);
        _platform.OverlayOpened += _services.Opened;
        _platform.OverlayClosed += _services.Closed;
    }

    /// <summary>
    /// Records the runtime's attempts into <paramref name="store"/> (none: only <see cref="Recorded"/> hears them).
    /// The services must be in place: the recorder watches the review prompt, the ad network and the kit it finds.
    /// </summary>
    public static ReplayRecorder Install(Runtime runtime, ReplayStore? store)
    {
        var recorder = new ReplayRecorder(runtime, store);
        var services = PlatformServices.Of(runtime);
        services.Review = new ReviewWatch(services.Review, recorder._services);
        services.Ads = new AdsWatch(services.Ads, recorder._services);
        services.GameServices = new KitWatch(services.GameServices, recorder._services);
        runtime.AddSystem(recorder);
        return recorder;
    }

    void IRuntimeSystem.SceneUnloading(Scene scene)
    {
        _active = false;
        _services.End();
        _clock = _runtime.ClockState;
        _random = _runtime.Random.State;
        _used = Spawner.usedIndex?.ToArray() ?? [];
    }

    void IRuntimeSystem.SceneLoaded(Scene scene)
    {
        _rocket = null;
        if (!AttemptEnd.IsAttemptScene(scene.BuildIndex)) return;
        _active = true;
        _level = scene.BuildIndex;
        _frame = 0;
        _path.Reset();
        _flags = ReplayFlags.None;
        _services.Begin(GameTime.FrameCount);
        _seed = _runtime.Random.LastSeed ?? 0;
        _skin = _runtime.PreferenceStore.GetInt(PlayerData.SkinSelectedKey, 0);
        _width = _runtime.ScreenWidth;
        _height = _runtime.ScreenHeight;
        // a file of a larger screen is one no reader takes
        if (!ReplayFile.ScreenFits(_width, _height))
        {
            _active = false;
            _services.End();
            if (!_screenTold) Log.Warning($"replays: the screen is {_width}x{_height}, larger than a replay may ask for; attempts are not recorded");
            _screenTold = true;
        }
        // a finger still down from the scene before is no new touch on the first frame; playback must know it
        _held = HeldFingers();
        if (_held.Length > 0) _flags |= ReplayFlags.FingersAtStart;
        _start = AttemptStart.Of(_runtime, _level);
        // hashed while the level loads, not in the frame its first attempt ends in
        if (!_hashes.ContainsKey(_level)) _hashes[_level] = CourseHash.Of(_level);
        // the first attempt's end would build its replay with cold code: once here instead
        _warmup.Once(() => _ = Build(new ReplayResult(ReplayOutcome.None, 0, 0)));
    }

    private readonly BuildWarmup _warmup = new();

    void IRuntimeSystem.EarlyFrame(float dt)
    {
        if (!_active) return;
        if (_frame == 0)
        {
            _delta = dt;
            _frames.Reset(_delta);
        }
        if (_frame >= ReplayFile.MaxFrames)
        {
            _active = false;
            _services.End();
            Log.Warning("replays: an attempt longer than " + ReplayFile.MaxFrames + " frames is not recorded");
            return;
        }
        _frames.AddCurrent();
        _frame++;
    }

    void IRuntimeSystem.LateFrame(float dt)
    {
        if (!_active) return;
        if (_services.Full)
        {
            _active = false;
            _services.End();
            Log.Warning("replays: an attempt with more than " + ServiceLog.MaxEvents + " service events is not recorded");
            return;
        }
        if (_runtime.ScreenWidth != _width || _runtime.ScreenHeight != _height) _flags |= ReplayFlags.ScreenChanged;
        var rocket = AttemptEnd.Rocket(ref _rocket);
        if (rocket is null) return;
        var outcome = AttemptEnd.Outcome(rocket);
        // once final the values never change, so they are read at the end, off the flying frames
        if (_path.Observe(_frame, rocket, outcome) && !(RemoteConfigurationManager.HasInstance && RemoteConfigurationManager.Instance.Initialized))
            _flags |= ReplayFlags.EarlyLaunch;
        if (outcome == ReplayOutcome.None) return;
        _active = false;
        _services.End();
        Finish(new ReplayResult(outcome, _frame, AttemptEnd.Points()));
    }

    private static (int Id, float X, float Y)[] HeldFingers()
    {
        var touches = Input.Touches;
        int n = 0;
        for (int i = 0; i < touches.Count; i++) if (touches[i].Phase != TouchPhase.Ended) n++;
        if (n == 0) return [];
        var held = new (int, float, float)[Math.Min(n, FrameCodec.MaxFingers)];
        for (int i = 0, k = 0; i < touches.Count && k < held.Length; i++)
            if (touches[i].Phase != TouchPhase.Ended) held[k++] = (touches[i].FingerId, touches[i].Position.X, touches[i].Position.Y);
        return held;
    }

    private void Finish(ReplayResult result)
    {
        try { Ended(Build(result)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("replays: the attempt could not be kept: " + e.Message);
        }
    }

    /// <summary>Keeps an ended attempt's recording and tells who listens.</summary>
    internal void Ended(Replay replay)
    {
        LastRecorded = replay;
        if (_store is { } store)
        {
            if (KeepInBackground) _keeping = _keeping.ContinueWith(_ => Task.Delay(KeepDelayMs), TaskScheduler.Default).Unwrap()
                .ContinueWith(_ => KeepNow(store, replay), TaskScheduler.Default);
            else store.Keep(replay);
        }
        Recorded?.Invoke(replay);
    }

    private Replay Build(ReplayResult result)
    {
        if (!_hashes.TryGetValue(_level, out var hash)) _hashes[_level] = hash = CourseHash.Of(_level);
        return new Replay
        {
            Header = new ReplayHeader
            {
                GameVersion = AttemptEnd.GameVersion,
                Level = _level,
                ScreenWidth = _width,
                ScreenHeight = _height,
                FrameDelta = _delta,
                Seed = _seed,
                Random = _random,
                Clock = _clock,
                UsedBlocks = _used,
                Remote = AttemptEnd.RemoteValues(),
                Skin = _skin,
                CourseHash = hash,
                Flags = _flags,
                Services = _services.ToArray(),
                FingersAtStart = _held,
                UnlockedSkins = _start.UnlockedSkins,
                OpenLevels = _start.OpenLevels,
                NextBannerAt = _start.NextBannerAt,
                InterstitialNext = _start.InterstitialNext,
                Dialog = _start.Dialog,
                FocusShown = _start.FocusShown,
                Focus = _start.Focus,
                PlayerDeaths = _start.PlayerDeaths,
                LevelRecord = _start.LevelRecord,
                LaunchFrame = _path.LaunchFrame,
                Result = result,
            },
            FrameCount = _frame,
            Frames = _frames.Data.ToArray(),
            Path = _path.Samples.ToArray(),
        };
    }

    /// <remarks>On the worker nothing may escape: the level's ghost and closing wait on these writes.</remarks>
    private void KeepNow(ReplayStore store, Replay replay)
    {
        // no runtime is current on the worker: the store's lines (kept, or why not) still belong to this game's log
        using var lines = Log.For(_runtime);
        try { store.Keep(replay); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("replays: the attempt could not be kept: " + e.Message);
        }
        catch (Exception e)
        {
            Log.Error($"replays: the attempt could not be kept: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Returns once every ended attempt is in the store.</summary>
    public void WaitKept() => _keeping.Wait();

    public void Dispose()
    {
        _platform.OverlayOpened -= _services.Opened;
        _platform.OverlayClosed -= _services.Closed;
        // nothing ended is lost on the way out
        _keeping.Wait();
    }
}
