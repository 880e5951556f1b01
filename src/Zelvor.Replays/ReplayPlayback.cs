using System.Globalization;
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Core;
using Zelvor.Game.Platform;
using Zelvor.Game.Scenes;

namespace Zelvor.Replays;

/// <summary>A replay that must not be played: another build, another course, or an attempt that cannot be re-simulated.</summary>
public sealed class ReplayRefusedException(string message) : Exception(message);

/// <summary>
/// Plays a recorded attempt again in a runtime of its own: quiet services that show the game only what the
/// recording says its services did (see <see cref="ServicePlayback"/>), preferences in memory (so
/// nothing of the player's is touched) holding the attempt's remote values and skin, the level warmed up
/// once so the lasting singletons exist with their values final, then the attempt's scene loaded from
/// the recorded clock, random state, seed and used blocks, the game set as it stood then (<see cref="AttemptStart"/>),
/// and its frames fed one by one.
/// <para>Everything a game holds lives in its runtime, so playbacks on different threads never meet.</para>
/// </summary>
public sealed class ReplayPlayback : IDisposable
{
    private const int WarmUpFrames = 1200;

    private readonly FrameReader _reader;
    private readonly InputState _input = new();
    private readonly EndWatch _watch;
    private readonly ServicePlayback _services;
    private bool _disposed;

    public Runtime Runtime { get; }
    public Replay Replay { get; }
    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }

    /// <summary>The game clock as playback begins: the recorded session's time at the attempt's start.</summary>
    public float StartTime { get; }

    /// <summary>How the attempt ended on playback; set once it ended or its frames ran out.</summary>
    public ReplayResult? Result { get; private set; }

    /// <summary>What the run flew (see <see cref="FlightIdentity"/>); null until it has ended.</summary>
    public string? Flight => Result is { } end ? FlightIdentity.Of(Replay.Header.Level, Replay.Header.CourseHash, end, _watch.Path.Samples) : null;

    /// <summary>The frame the rocket launched in on playback (0: it did not).</summary>
    public int LaunchFrame => _watch.Path.LaunchFrame;

    /// <summary>The rocket's path on playback, sampled as the recorder samples it.</summary>
    public GhostSample[] FlownPath() => _watch.Path.Samples.ToArray();

    /// <summary>How the game's use of its services strayed from the recording, or null while it has not (then every
    /// recorded event has been shown to it once the attempt has ended as recorded).</summary>
    public string? ServicesDiffer => _services.OffRecord ?? (Result is not null && !_services.AllPlayed ? "recorded service events were left unplayed" : null);

    private ReplayPlayback(Replay replay, Runtime runtime, EndWatch watch, ServicePlayback services, float startTime)
    {
        Replay = replay;
        Runtime = runtime;
        _watch = watch;
        _services = services;
        StartTime = startTime;
        _reader = new FrameReader(replay.Frames, replay.Header.FrameDelta);
    }

    /// <summary>Why <paramref name="replay"/> cannot be played here, or null when it can.</summary>
    public static string? RefusalOf(Replay replay, int maxFrames = ReplayFile.MaxFrames)
    {
        var h = replay.Header;
        // the texts are the file's: a refusal is one line whatever they hold
        if (h.GameVersion != AttemptEnd.GameVersion) return $"made by game version {LogText.Escape(h.GameVersion)}; this is {AttemptEnd.GameVersion}";
        if (h.Flags.HasFlag(ReplayFlags.ScreenChanged)) return "the screen changed size during the attempt; it cannot be re-simulated";
        if (h.Flags.HasFlag(ReplayFlags.EarlyLaunch)) return "the rocket launched before the remote values were final; it cannot be re-simulated";
        if (!IsRemoteList(h.Remote)) return "the remote values are not the game's ten keys, each once in its order";
        if (NotAsWritten(replay) is { } odd) return "the file is not as the game writes it (" + odd + ")";
        if (replay.FrameCount > maxFrames) return string.Create(CultureInfo.InvariantCulture, $"{replay.FrameCount} frames is longer than the {maxFrames} allowed here");
        return null;
    }

    /// <summary>
    /// What the recorder never writes and the playback would not use: a run is known by what it flew, so
    /// nothing may ride along that a copier could change freely to make one run look like two.
    /// </summary>
    private static string? NotAsWritten(Replay replay)
    {
        var h = replay.Header;
        const ReplayFlags known = ReplayFlags.ScreenChanged | ReplayFlags.EarlyLaunch | ReplayFlags.FingersAtStart;
        if ((h.Flags & ~known) != 0) return "flags this game does not know";
        if (h.Flags.HasFlag(ReplayFlags.FingersAtStart) != (h.FingersAtStart.Length > 0)) return "fingers at its start that its flags do not say";
        if (ServicesNotAsWritten(h.Services, replay.FrameCount) is { } services) return services;
        // what was still to come as the level opened comes after its start (a time stuck in the past would fire every frame)
        if (h.NextBannerAt < h.Clock.Now) return "a banner offer due before its start";
        if (h.Dialog?.TimeoutAt < h.Clock.Now) return "a dialog timing out before its start";
        if (h.Result.Outcome != ReplayOutcome.None && replay.FrameCount != h.Result.Frame)
            return string.Create(CultureInfo.InvariantCulture, $"{replay.FrameCount - h.Result.Frame} frames after its end");
        return null;
    }

    /// <summary>Events in the order of their frames, each a known one, and screens that close only once up and open only once closed.</summary>
    private static string? ServicesNotAsWritten(ServiceEvent[] events, int frames)
    {
        var up = new bool[ServiceEvent.ScreenCount];
        int last = 0;
        foreach (var e in events)
        {
            if (!e.WhatKnown) return "a service event this game does not know";
            if (e.Frame < last || e.Frame > frames) return "service events out of the order of its frames";
            if (e.Frame == 0 && e.Kind != ServiceEventKind.Opened) return "a service event before its first frame";
            last = e.Frame;
            if (e.Kind is ServiceEventKind.Opened or ServiceEventKind.Closed)
            {
                bool opening = e.Kind == ServiceEventKind.Opened;
                if (up[e.What] == opening) return opening ? "a service screen opened twice" : "a service screen closed that was not open";
                up[e.What] = opening;
            }
        }
        return null;
    }

    /// <summary>
    /// The recorder writes the catalogue's keys once each in its order. Anything else is refused: with a key
    /// twice, a check reading one entry and the playback applying another would disagree on the tuning flown.
    /// </summary>
    public static bool IsRemoteList((string Key, int Value)[] remote)
    {
        var keys = PlayerData.RemoteDefaults;
        if (remote.Length != keys.Count) return false;
        for (int i = 0; i < remote.Length; i++)
            if (remote[i].Key != keys[i].Key) return false;
        return true;
    }

    /// <summary>The build this program is; replays of another are refused.</summary>
    public static string CurrentGameVersion => AttemptEnd.GameVersion;

    /// <summary>
    /// Sets up the playback of <paramref name="replay"/> with the content in <paramref name="contentRoot"/>.
    /// Throws <see cref="ReplayRefusedException"/> when it must not be played.
    /// </summary>
    /// <param name="log">Hears the lines this playback's game logs (and no other game's).</param>
    /// <param name="unheard">Nobody hears it (a verification): its music is read for its length only.</param>
    public static ReplayPlayback Start(Replay replay, string contentRoot, int maxFrames = ReplayFile.MaxFrames, ILogSink? log = null, bool unheard = false)
    {
        if (RefusalOf(replay, maxFrames) is { } why) throw new ReplayRefusedException(why);
        Runtime? rt = null;
        try
        {
            var h = replay.Header;
            var prefs = new MemoryPreferenceStore();
            foreach (var (key, value) in h.Remote) prefs.SetInt(key, value);
            prefs.SetInt(PlayerData.SkinSelectedKey, h.Skin);
            // an old file says nothing of how the game stood: it plays from how a fresh game stands
            bool fromStart = replay.Format >= 3;
            if (fromStart) AttemptStart.Prepare(prefs, h);
            rt = new Runtime(null, prefs) { ScreenWidth = h.ScreenWidth, ScreenHeight = h.ScreenHeight, ContentRoot = contentRoot };
            rt.Clips.Unheard = unheard;
            if (log is not null) rt.AddLogSink(log);
            using var scope = rt.Enter();
            var hash = CourseHash.Of(h.Level);
            if (!hash.AsSpan().SequenceEqual(h.CourseHash))
                throw new ReplayRefusedException(h.Level == PlayerData.EndlessLevel
                    ? $"made on other endless blocks ({CourseHash.Short(h.CourseHash)}); these are {CourseHash.Short(hash)}"
                    : $"made on another course of level {h.Level} ({CourseHash.Short(h.CourseHash)}); this one is {CourseHash.Short(hash)}");

            GameContent.Register(rt);
            var watch = new EndWatch();
            rt.AddSystem(watch);
            // in place before the warm-up, so the game's ad manager hands its listeners to the recording's network
            var services = new ServicePlayback(h.Services);
            var platform = PlatformServices.Of(rt);
            platform.Review = services.Review;
            platform.Ads = services.Ads;
            platform.GameServices = services.Kit;
            rt.AddSystem(services);
            // the service managers the start-up scene gives a run, as the recording's game had them (none made on
            // the spot with a warning); its ad manager hears the recorded callbacks, as the recording's game heard them
            ServiceObjects.AddTo(rt.ActiveScene);

            rt.LoadSceneNow(h.Level);
            var empty = new InputState();
            // the ad manager's turns exist only once it has heard the final values: they are set to the recorded ones below
            bool Warm() => RemoteConfigurationManager.HasInstance && RemoteConfigurationManager.Instance.Initialized && (!fromStart || AdsManager.Instance.Serving);
            for (int i = 0; i < WarmUpFrames && !Warm(); i++) rt.Tick(h.FrameDelta, empty);
            if (!Warm()) throw new ReplayRefusedException("the remote values never became final on playback");

            // what the end is read from must be this game's own
            if (!PlayerRocketController.HasInstance || PlayerRocketController.Instance.SceneObject.Runtime != rt
                || !LevelManager.HasInstance || LevelManager.Instance.SceneObject.Runtime != rt)
                throw new ReplayRefusedException("another game is running in this process; a replay plays only on its own");

            rt.PinnedSeed = h.Seed;
            rt.Random.State = h.Random;
            rt.ClockState = h.Clock;
            Spawner.usedIndex = new List<int>(h.UsedBlocks);
            rt.LoadSceneNow(h.Level);
            if (fromStart) AttemptStart.Restore(h);
            if (h.FingersAtStart.Length > 0)
            {
                var held = new InputState();
                foreach (var (id, x, y) in h.FingersAtStart) held.SetPointer(id, x, y);
                rt.HoldFingers(held);
            }
            watch.Begin();
            services.Begin(GameTime.FrameCount);
            return new ReplayPlayback(replay, rt, watch, services, GameTime.Time);
        }
        catch
        {
            rt?.Dispose();
            throw;
        }
    }

    /// <summary>Plays the next frame; false once the attempt has ended or its frames ran out.</summary>
    public bool Step()
    {
        if (Result is not null) return false;
        if (Frame >= Replay.FrameCount || _reader.AtEnd)
        {
            using (Runtime.Enter()) Result = new ReplayResult(ReplayOutcome.None, Frame, AttemptEnd.Points());
            return false;
        }
        float dt = _reader.Next(_input);
        Runtime.Tick(dt, _input);
        Frame++;
        if (_watch.Ended is { } end) Result = end with { Frame = Frame };
        return Result is null;
    }

    /// <summary>Plays to the end and returns how the attempt ended.</summary>
    public ReplayResult Run()
    {
        while (Step()) { }
        return Result!.Value;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Runtime.Dispose();
    }

    /// <summary>Reads the end at the same point of the frame as the recorder does.</summary>
    private sealed class EndWatch : IRuntimeSystem
    {
        private bool _on;
        public readonly FlightPath Path = new();
        private int _frame;
        private PlayerRocketController? _rocket;
        public ReplayResult? Ended { get; private set; }
        public int Order => int.MaxValue;

        public void Begin()
        {
            _on = true;
            _rocket = null;
            Ended = null;
            _frame = 0;
            Path.Reset();
        }

        public void LateFrame(float dt)
        {
            if (!_on || Ended is not null) return;
            _frame++;
            var found = AttemptEnd.Rocket(ref _rocket);
            if (found is not { } rocket) return;
            var outcome = AttemptEnd.Outcome(rocket);
            Path.Observe(_frame, rocket, outcome);
            if (outcome != ReplayOutcome.None) Ended = new ReplayResult(outcome, 0, AttemptEnd.Points());
        }

        public void SceneUnloading(Scene scene) => _on = false;
    }
}
