using System.Globalization;
using System.Numerics;
using Zelvor.Hosting;
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Scenes;
using Zelvor.Tools.Courses;

namespace Zelvor.Tools.Autopilot;

public sealed record LevelResult(int Level, bool Finished, float Seconds, int Points, string Note)
{
    /// <summary>Where the rocket was when it died, if it died.</summary>
    public Vector2? DiedAt { get; init; }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"level {Level:00}: {(Finished ? "finished" : "died")} in {Seconds:0.0} s, {Points} points{(Note.Length > 0 ? " (" + Note + ")" : "")}");
}

/// <summary>One flight of the endless mode: how high the rocket got and which blocks of the chain it met on the way.</summary>
public sealed record EndlessResult(int Seed, LevelResult Flight, float Height, IReadOnlyList<int> BlocksMet)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"endless seed {Seed}: {(Flight.Finished ? "climbed the whole chain" : Flight.Note.Length > 0 && Flight.Note.StartsWith("at ", StringComparison.Ordinal) ? "died" : Flight.Note)} at height {Height:0} in {Flight.Seconds:0.0} s, {Flight.Points} points; met {BlocksMet.Count} blocks, highest {(BlocksMet.Count > 0 ? BlocksMet.Max() : 0)}: {string.Join(' ', BlocksMet)}");
}

/// <summary>
/// Flies levels in the game's own engine runtime, in this process, with the same session the headless
/// runner uses. The pilot only touches the screen: one finger on the left or right half, or none.
/// </summary>
public sealed class ProveRunner
{
    public const float Fps = 60;
    public float TimeLimit { get; init; } = 150;
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    public LinePlanner Planner { get; init; } = new();
    /// <summary>When set, the pilot's view every few frames: time, position, velocity, nose, line, hold.</summary>
    public TextWriter? Trace { get; init; }
    /// <summary>When set, a picture of the frame this many game seconds after the launch is saved here (levelNN.png).</summary>
    public string? ScreenshotDir { get; init; }
    public float ScreenshotAfter { get; init; } = 4f;
    /// <summary>When set, called instead of saving a picture, with the game at the picture's frame (tests read what it draws).</summary>
    public Action<Runtime>? Look { get; init; }
    /// <summary>Fly as a person of this band instead of the autopilot (which decides every frame, at once, with an exact view).</summary>
    public SkillBand? Band { get; init; }
    /// <summary>Record each flight into the data folder's replays (as the game does).</summary>
    public bool Record { get; init; } = true;
    /// <summary>An endless run that stops before its attempt ends (it climbed the chain, no line was found after the
    /// launch, or time ran out) flies on with no finger until the rocket dies, so its recording has an end to keep.</summary>
    public bool FlyOut { get; init; }

    /// <summary>Seed of the human pilot's eyes for the next flights (one attempt each).</summary>
    public int Attempt { get; init; }

    /// <summary>Steering is ignored this long after the launch (the rocket's controller).</summary>
    public const float SteeringLock = 0.5f;

    /// <summary>Wall time spent inside the game's frames (<c>Runtime.Tick</c>) over every flight so far, and
    /// how many frames: what a flight costs the game itself, without the pilot's planning and looking.</summary>
    public TimeSpan FrameTime => TimeSpan.FromSeconds(_frameTicks / (double)System.Diagnostics.Stopwatch.Frequency);
    public int FramesRun { get; private set; }

    /// <summary>Sees each flight's runtime once its session has started (a benchmark attaching its probes).</summary>
    public Action<Runtime>? Started { get; init; }
    private long _frameTicks;

    public LevelResult Fly(int level, string dataDir)
    {
        string path = CourseLoader.LevelPath(level);
        CourseDraft draft;
        try { draft = CourseFileMapping.ToDraft(CourseFile.Load(path)); }
        catch (CourseFormatException e) { return new LevelResult(level, false, 0, 0, e.Message); }
        // a lane clear of everything that moves if there is one; else a lane past what stands still, and
        // the moving pieces are dodged in time
        var line = Planner.Plan(draft) ?? new LinePlanner { IgnoreMoving = true }.Plan(draft);
        if (line is null) return new LevelResult(level, false, 0, 0, "no line through the course");
        return FlySession(level, dataDir, () => line, wraps: 0);
    }

    /// <summary>Flies <paramref name="course"/> as the course of level scene <paramref name="sceneIndex"/> (its group's looks), instead of the level's own file.</summary>
    public LevelResult FlyCourse(CourseFile course, int sceneIndex, string dataDir)
    {
        var draft = CourseFileMapping.ToDraft(course);
        var line = Planner.Plan(draft) ?? new LinePlanner { IgnoreMoving = true }.Plan(draft);
        if (line is null) return new LevelResult(sceneIndex, false, 0, 0, "no line through the course");
        var options = new ZelvorOptions { DataDir = dataDir, Seed = sceneIndex, FirstScene = sceneIndex, Headless = true, Record = Record };
        var wrapLog = new MemoryLogSink();
        ILogSink log = Trace is null ? wrapLog : new BothSinks(wrapLog, new TextWriterLogSink(Trace));
        return FlySession(sceneIndex, options, () => line, 0, wrapLog, log, rt =>
        {
            GameContent.Register(rt);
            ZelvorScenes.Of(rt)!.Level = scene => LevelScene.Compose(scene, course, null);
        });
    }

    /// <summary>
    /// Flies the endless mode until the course has wrapped <paramref name="wraps"/> times and the rocket is
    /// climbing the runway again. Its line is planned over the chain the spawner actually laid.
    /// </summary>
    public LevelResult FlyEndless(string dataDir, int wraps = 1) => FlyEndlessRun(dataDir, ZelvorScenes.EndlessIndex, wraps).Flight;

    /// <summary>
    /// One endless flight as a fresh app run with its own seed (the seed draws the chain): up the chain until
    /// the course wraps, the rocket dies or time runs out.
    /// </summary>
    public EndlessResult FlyEndlessRun(string dataDir, int seed, int wraps = 1)
    {
        // each session is an app run of its own, with its own list of used block numbers
        _chain.Clear();
        _height = 0;
        _shutAt = null;
        var flight = FlySession(ZelvorScenes.EndlessIndex, dataDir, EndlessLine, wraps, seed);
        float height = flight.Finished ? EndlessScene.ChainTop : _shutAt ?? _height;
        var met = _chain.Where(c => c.Y <= height).Select(c => c.Block).ToList();
        return new EndlessResult(seed, flight, height, met);
    }

    private readonly List<(float Y, int Block)> _chain = new();
    private float _height;

    private LinePlanner.Line? EndlessLine()
    {
        var draft = CourseFileMapping.ToDraft(EndlessScene.RunwayCourse());
        var links = new List<Spawner>();
        SceneObject.FindObjectsOfType(links);
        _chain.Clear();
        foreach (var link in links)
        {
            if (!link.isChild || link.Transform.ChildCount == 0) continue;
            var block = link.Transform.GetChild(0);
            if (!int.TryParse(block.SceneObject.Name.AsSpan(BlockTemplates.Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int k)) continue;
            var blockDraft = CourseFileMapping.ToDraft(CourseFile.Load(BlockTemplates.BlockPath(k)));
            var at = block.Position2D;
            _chain.Add((at.Y, k));
            foreach (var piece in blockDraft.Pieces) draft.Pieces.Add(piece.Translated(at));
        }
        _chain.Sort();
        draft.FinishY = EndlessScene.ChainTop + 10;
        var line = Planner.Plan(draft) ?? new LinePlanner { IgnoreMoving = true }.Plan(draft);
        if (line is null) _shutAt = ShutAt(draft);
        return line;
    }

    private float? _shutAt;

    /// <summary>The lowest height the line cannot get past, to a unit (for the report of a chain with no way up).</summary>
    private static float ShutAt(CourseDraft draft)
    {
        var still = new LinePlanner { IgnoreMoving = true };
        float lo = draft.Start.Y, hi = draft.FinishY + LinePlanner.BeyondFinish;
        while (hi - lo > 1)
        {
            float mid = (lo + hi) / 2;
            if (still.Plan(draft.Pieces, draft.Start, mid) is null) hi = mid; else lo = mid;
        }
        return hi;
    }

    private LevelResult FlySession(int level, string dataDir, Func<LinePlanner.Line?> planLine, int wraps, int? seed = null)
    {
        var options = new ZelvorOptions { DataDir = dataDir, Seed = seed ?? level, FirstScene = level, Headless = true, Record = Record };
        // the flight's own lines only, so flights may run side by side
        var wrapLog = new MemoryLogSink();
        ILogSink log = Trace is null ? wrapLog : new BothSinks(wrapLog, new TextWriterLogSink(Trace));
        return FlySession(level, options, planLine, wraps, wrapLog, log);
    }

    private sealed class BothSinks(ILogSink a, ILogSink b) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            a.Write(level, message);
            b.Write(level, message);
        }
    }

    private LevelResult FlySession(int level, ZelvorOptions options, Func<LinePlanner.Line?> planLine, int wraps, MemoryLogSink wrapLog, ILogSink log,
        Action<Runtime>? content = null)
    {
        LinePlanner.Line line = null!;
        bool pictureTaken = ScreenshotDir is null && Look is null;
        Pilot? pilot = null;
        HumanPilot? human = null;
        using var session = new GameSession(options, ScreenWidth, ScreenHeight, content, log: log);
        using var entered = session.Enter();
        session.WriteOffTheFrame(window: false);
        session.Start();
        var rt = session.Runtime;
        Started?.Invoke(rt);
        Hazards? hazards = null;
        float? launchedAt = null;
        var input = new InputState();
        float dt = 1f / Fps;
        bool launched = false;
        int frames = (int)(TimeLimit * Fps);
        Vector2? launchAt = null, leftAt = null, rightAt = null;
        for (int f = 0; f < frames; f++)
        {
            input.Clear();
            if (SceneManager.ActiveBuildIndex != level)
                return Result(level, false, "scene " + SceneManager.ActiveBuildIndex + " loaded before the rocket finished or died");
            var rocket = PlayerRocketController.HasInstance ? PlayerRocketController.Instance : null;
            if (rocket is not null)
            {
                if (!launched && DialogButton() is { } answer)
                {
                    // a question before the launch (the review prompt): answer it like a player, with a tap
                    if (f % 2 == 0) input.SetPointer(0, answer.X, answer.Y);
                }
                else if (!launched)
                {
                    // give the scene a moment to settle, then tap where no button is
                    if (f >= 10)
                    {
                        hazards ??= Hazards.FromScene();
                        launchAt ??= FreePoint(0.5f, 0.35f);
                        if (Trace is not null && f == 10) Trace.WriteLine("  launch tap at " + launchAt + " over " + (UI.Raycast(launchAt.Value)?.SceneObject.Name ?? "nothing"));
                        if (f % 2 == 0) input.SetPointer(0, launchAt.Value.X, launchAt.Value.Y);
                        if (rocket.Started)
                        {
                            if (planLine() is not { } planned)
                            {
                                var none = Result(level, false, "no line through the course" + (_shutAt is { } shut ? string.Create(CultureInfo.InvariantCulture, $" past height {shut:0}") : ""));
                                FlyOutUnsteered(rt, input, dt);
                                return none;
                            }
                            line = planned;
                            launched = true;
                            launchedAt = GameTime.TimeSinceSceneLoad;
                            var rb = rocket.GetComponent<RigidBody2D>();
                            pilot = new Pilot(line, new RocketModel(rocket.minSpeed, rocket.maxSpeed, rocket.acc, rocket.angle, rocket.rotDumping,
                                rb?.Mass ?? 1, rb?.LinearDrag ?? 0, Physics2D.Gravity * (rb?.GravityScale ?? 1))) { ShortestHold = Band?.ShortestTap ?? 0 };
                            if (Band is not null)
                            {
                                human = new HumanPilot(pilot, Band, EyesSeed(level, Attempt, Band));
                                human.Launched(launchedAt.Value, SteeringLock);
                            }
                        }
                    }
                }
                else
                {
                    if (!rocket.Started)
                        return Result(level, false, string.Create(CultureInfo.InvariantCulture, $"at {rocket.Transform.Position2D.X:0.0}, {rocket.Transform.Position2D.Y:0.0}"))
                            with { DiedAt = rocket.Transform.Position2D };
                    if (!rocket.Enabled) return Result(level, true, "");
                    if (wraps > 0 && wrapLog.Count("[ResetInfinityPositionOnCollision] reached") >= wraps && rocket.Transform.Position.Y > EndlessScene.RootY + 30)
                    {
                        var climbed = Result(level, true, wraps + (wraps == 1 ? " wrap" : " wraps"));
                        FlyOutUnsteered(rt, input, dt);
                        return climbed;
                    }
                    if (!pictureTaken && launchedAt is { } l0 && GameTime.TimeSinceSceneLoad - l0 >= ScreenshotAfter)
                    {
                        pictureTaken = true;
                        if (Look is not null) Look(session.Runtime);
                        else Picture(session, Path.Combine(ScreenshotDir!, "level" + level.ToString("00", CultureInfo.InvariantCulture) + ".png"));
                    }
                    var body = rocket.GetComponent<RigidBody2D>();
                    var pos = rocket.Transform.Position2D;
                    if (wrapLog.Count("[ResetInfinityPositionOnCollision] reached") == 0) _height = MathF.Max(_height, pos.Y);
                    var vel = body?.Velocity ?? Vector2.Zero;
                    hazards?.Update(GameTime.TimeSinceSceneLoad, launchedAt);
                    Hold hold;
                    if (human is not null) hold = human.Frame(GameTime.TimeSinceSceneLoad, pos, vel, rocket.Transform.Rotation, hazards);
                    else
                    {
                        pilot!.Hazards = hazards;
                        pilot.Now = GameTime.TimeSinceSceneLoad;
                        hold = pilot.Decide(pos, vel, rocket.Transform.Rotation);
                    }
                    if (Trace is not null && f % 6 == 0)
                        Trace.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"  t {GameTime.TimeSinceSceneLoad:0.00} pos {pos.X:0.00},{pos.Y:0.00} vel {vel.X:0.0},{vel.Y:0.0} rot {rocket.Transform.Rotation:0} line {line.XAt(pos.Y):0.00} {hold} surprise {pilot!.Surprise:0.00}"));
                    if (hold == Hold.Left) { leftAt ??= FreePoint(0.15f, 0.5f); input.SetPointer(0, leftAt.Value.X, leftAt.Value.Y); }
                    else if (hold == Hold.Right) { rightAt ??= FreePoint(0.85f, 0.5f); input.SetPointer(0, rightAt.Value.X, rightAt.Value.Y); }
                }
            }
            long before = System.Diagnostics.Stopwatch.GetTimestamp();
            rt.Tick(dt, input);
            _frameTicks += System.Diagnostics.Stopwatch.GetTimestamp() - before;
            FramesRun++;
            if (pilot is not null && PlayerRocketController.HasInstance && PlayerRocketController.Instance is { } r)
                pilot.Observe(dt, r.Transform.Rotation, r.GetComponent<RigidBody2D>()?.Velocity ?? Vector2.Zero);
        }
        var late = Result(level, false, "out of time");
        if (level == ZelvorScenes.EndlessIndex) FlyOutUnsteered(rt, input, dt);
        return late;
    }

    private void FlyOutUnsteered(Runtime rt, InputState input, float dt)
    {
        if (!FlyOut) return;
        for (int f = 0; f < 120 * Fps; f++)
        {
            if (!PlayerRocketController.HasInstance || PlayerRocketController.Instance is not { Started: true }) return;
            input.Clear();
            rt.Tick(dt, input);
        }
    }

    /// <summary>The same attempt sees the same way on every run and every machine (no process-salted hash).</summary>
    private static int EyesSeed(int level, int attempt, SkillBand band)
    {
        int h = 17;
        foreach (char c in band.Name) h = unchecked(h * 31 + c);
        return unchecked(h * 1000003 + level * 7919 + attempt);
    }

    private static void Picture(GameSession session, string file)
    {
        using var target = new SoftwareDrawTarget(GameContent.ContentRoot);
        using var bitmap = target.Render(session.Runtime, new FrameComposer());
        SoftwareDrawTarget.SavePng(bitmap, file);
    }

    private static LevelResult Result(int level, bool finished, string note)
    {
        int points = LevelManager.HasInstance ? (int)LevelManager.Instance.CurrentPoints : 0;
        return new LevelResult(level, finished, GameTime.TimeSinceSceneLoad, points, note);
    }

    /// <summary>The centre of the button a player would press to get a shown dialog out of the way, if one is shown.</summary>
    private static Vector2? DialogButton()
    {
        if (!Popup.HasInstance || !Popup.Instance.IsPopupShown) return null;
        foreach (var caption in (string[])["No", "Cancel", "Ok", "OK"])
            if (UI.FindButtonByCaption(caption) is { } b && b.GetComponent<RectTransform>() is { } rt)
            {
                var r = rt.GetScreenRect();
                return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            }
        return null;
    }

    /// <summary>A screen point near the wanted fractions that no UI element covers (a press there must not click a button).</summary>
    private Vector2 FreePoint(float fx, float fy)
    {
        for (int i = 0; i < 40; i++)
        {
            float y = ScreenHeight * Math.Clamp(fy + (i % 2 == 0 ? 1 : -1) * 0.02f * (i / 2), 0.05f, 0.95f);
            var p = new Vector2(ScreenWidth * fx, y);
            if (!UI.IsPointerOverUI(p)) return p;
        }
        return new Vector2(ScreenWidth * fx, ScreenHeight * fy);
    }
}
