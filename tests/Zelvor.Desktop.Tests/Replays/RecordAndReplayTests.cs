/*
 * Flies attempts in a recorded game, turns them into replay files and checks that playing them
 * again gives the same end. Most tests follow one path: RecordedRun supplies a Replay,
 * ReplayFile.Write makes its bytes, and ReplayVerifier.Verify plays those and returns a verdict.
 * Others change a header, a path or an event first and expect the verdict to change with it. What
 * is up as an attempt opens (a finger, a dialog, an ad) belongs to the recording, so these tests
 * set it up before the flight that they keep.
 */
using Xunit.Abstractions;
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Platform;
using Zelvor.Game.Scenes;
using Zelvor.Replays;

namespace Zelvor.Desktop.Tests.Replays;

public class RecordAndReplayTests
{
    private readonly ITestOutputHelper _out;
    public RecordAndReplayTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Takes one recorded attempt through three readers: the verifier, the command-line runner and
    /// the runner with screenshots. A damaged copy of the same file comes last. All of them work
    /// from the bytes the game itself stored, not from a file written by the test.
    /// </summary>
    [Fact]
    public void A_level_flown_in_uneven_real_frames_replays_headless_to_the_same_frame_and_points()
    {
        byte[] file;
        Replay second;
        using (var run = new RecordedRun())
        {
            // the second attempt starts from a clock, random state and physics world a first one has worn
            var first = run.FlyZigzag(1, swing: 0.45f);
            // FlyZigzag is called twice on the same run, and only the later attempt is verified.
            // The store's last file is read after it, so those bytes belong to the second attempt.
            second = run.FlyZigzag(1, swing: 0.8f);
            _out.WriteLine("first " + first.Header.Result + ", second " + second.Header.Result);
            file = File.ReadAllBytes(Path.Combine(run.DataDir, ReplayStore.FolderName, ReplayStore.LastFile));
        }
        // An attempt that ended without an outcome would make the comparison of results below
        // prove little, so that is ruled out first.
        Assert.NotEqual(ReplayOutcome.None, second.Header.Result.Outcome);
        var verdict = ReplayVerifier.Verify(file, GameContent.ContentRoot);
        _out.WriteLine(verdict.Message + " (" + file.Length + " bytes)");
        Assert.Equal(ReplayVerdictKind.Reproduced, verdict.Kind);
        Assert.Equal(second.Header.Result, verdict.Replayed);

        // zelvor --replay FILE --headless says the same at the end of the game's log
        var path = Path.Combine(Path.GetTempPath(), "zelvor-replay-" + Guid.NewGuid().ToString("N") + ReplayFile.Extension);
        // The path carries a fresh Guid, so test processes sharing the temporary folder do not
        // write over one another's file. The outer finally removes it even when an assertion
        // fails.
        try
        {
            File.WriteAllBytes(path, file);
            var output = new StringWriter();
            // another game logging in this process while the replay plays (tests run side by side)
            using var stop = new CancellationTokenSource();
            // Logs about once a millisecond for as long as the runner plays. It is stopped and
            // joined in the finally, so the thread is gone before the output is examined, also
            // when the exit code is wrong.
            var other = new Thread(() => { while (!stop.IsCancellationRequested) { Log.Info("another game's line"); Thread.Sleep(1); } });
            other.Start();
            try { Assert.Equal(0, ReplayRunner.Run(path, output)); }
            finally { stop.Cancel(); other.Join(); }
            var lines = output.ToString().TrimEnd().Split('\n');
            // TrimEnd removes the closing newline before the split, so the last element is the
            // last printed line and not an empty string after it.
            Assert.Equal($"replay: {second.Header.Result} (as recorded)", lines[^1]);
            Assert.DoesNotContain("another game's line", output.ToString());

            // --screenshot-at draws the frame at its time; a time past the attempt's end draws its last frame
            string early = path + "-1s.png", late = path + "-end.png";
            try
            {
                output = new StringWriter();
                // The later shot is listed first on purpose of order: the runner has to take the
                // one at 1 s before the one at 9999 s, whatever their place in the list.
                Assert.Equal(0, ReplayRunner.Run(path, output, [new ScheduledShot(9999, late), new ScheduledShot(1, early)]));
                Assert.Contains("screenshot saved to " + early, output.ToString());
                Assert.Equal($"replay: {second.Header.Result} (as recorded)", output.ToString().TrimEnd().Split('\n')[^1]);
                using var a = SkiaSharp.SKBitmap.Decode(early);
                using var b = SkiaSharp.SKBitmap.Decode(late);
                // Decoding shows that both files are readable images, and the size of the early
                // one must be the recorded screen's. The byte comparison after it shows that two
                // different frames were drawn.
                Assert.Equal((second.Header.ScreenWidth, second.Header.ScreenHeight), (a.Width, a.Height));
                Assert.NotEqual(File.ReadAllBytes(early), File.ReadAllBytes(late));
            }
            finally { File.Delete(early); File.Delete(late); }

            // Dropping the final byte leaves a file one byte shorter than its header says. The
            // runner must answer with exit code 1 and a single line naming the path, without
            // playing anything of it to a result.
            File.WriteAllBytes(path, file[..^1]);
            output = new StringWriter();
            Assert.Equal(1, ReplayRunner.Run(path, output));
            Assert.Equal($"zelvor: --replay {path}: refused: the file's length does not match its header (truncated or damaged)", output.ToString().Trim());
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Two endless attempts are flown in one session, so that the second starts with blocks already
    /// used by the first. Both must replay from their own header, which has to carry the seed and
    /// those used blocks.
    /// </summary>
    [Fact]
    public void Endless_runs_replay_with_their_seed_and_the_blocks_used_before_them()
    {
        var runs = new List<Replay>();
        using (var run = new RecordedRun(firstScene: ZelvorScenes.EndlessIndex) { UnevenGameFrames = true })
        {
            runs.Add(run.FlyZigzag(ZelvorScenes.EndlessIndex, swing: 0.5f));
            // the chain after a death draws around the blocks the first one used
            runs.Add(run.FlyZigzag(ZelvorScenes.EndlessIndex, swing: 0.9f));
        }
        // Guards the setup: with an empty list the second attempt would start like a first one,
        // and the carried-over blocks would go untested.
        Assert.NotEmpty(runs[1].Header.UsedBlocks);
        foreach (var r in runs)
        {
            var verdict = ReplayVerifier.Verify(ReplayFile.Write(r), GameContent.ContentRoot);
            _out.WriteLine(verdict.Message + ", seed " + r.Header.Seed + ", " + r.Header.UsedBlocks.Length + " blocks used before");
            Assert.Equal(ReplayVerdictKind.Reproduced, verdict.Kind);
        }
    }

    /// <summary>
    /// Every endless attempt of a session replays as flown, though each is flown in a world the attempts before
    /// it used and played back in a fresh one (with this seed and finger, the 8th flew differently after the
    /// 7 before it than after one scene alone).
    /// </summary>
    [Fact]
    public void Every_attempt_of_an_endless_session_replays_as_flown()
    {
        // One number seeds both the game and the simulated finger, which makes the whole session
        // repeatable. Another value gives other courses and touches, and may give too few attempts
        // for the count checked at the end.
        const int seed = 24;
        var runs = new List<Replay>();
        var dir = Directory.CreateTempSubdirectory("zelvor-session-").FullName;
        using (var game = new GameSession(new ZelvorOptions { Headless = true, DataDir = dir, Seed = seed, FirstScene = ZelvorScenes.EndlessIndex, Ghosts = false }, 1080, 1920))
        {
            // The static lookups below, such as UI.FindButtonByCaption, go to the runtime that is
            // entered, so this scope has to be open before they are used.
            using var entered = game.Runtime.Enter();
            // The handler is attached before Start, so the first attempt is collected too.
            game.Replays!.Recorded += runs.Add;
            game.Start();
            var input = new InputState();
            // the review question covers the first attempt's start: "No"
            for (int i = 0; i < 300 && UI.FindButtonByCaption("No") is null; i++) game.Runtime.Tick(1f / 60f, input);
            // The search above gives up after 300 ticks, which is 5 s of game time; if the
            // question has not come by then, the lookup here fails the test. The pointer takes the
            // same pixel coordinates as GetScreenRect, so the centre needs no conversion.
            var no = UI.FindButtonByCaption("No")!.GetComponent<RectTransform>()!.GetScreenRect();
            input.SetPointer(0, no.X + no.Width / 2, no.Y + no.Height / 2);
            // A tap takes two ticks: one with the pointer down and one after Clear with it up.
            // Without the second, the button would not see a release before the random fingers
            // begin.
            game.Runtime.Tick(1f / 60f, input);
            input.Clear();
            game.Runtime.Tick(1f / 60f, input);
            var fingers = new Random(seed);
            int hold = 0, until = 0;
            // 6000 ticks at 1/60 s make 100 s of game time. Next(3) gives 0 for no finger, 1 for x
            // = 216 and 2 for x = 864 on the 1080 wide screen. Next(6, 60) keeps that choice for 6
            // to 59 ticks; as until starts at 0, the first choice is drawn at frame 0.
            for (int frame = 0; frame < 6000; frame++)
            {
                // now no finger, now one on the left or the right half, for a random few frames each
                if (frame >= until) { hold = fingers.Next(3); until = frame + fingers.Next(6, 60); }
                input.Clear();
                if (hold != 0) input.SetPointer(0, hold == 1 ? 1080 * 0.2f : 1080 * 0.8f, 1920 * 0.4f);
                game.Runtime.Tick(1f / 60f, input);
            }
        }
        // The folder goes only after the session is disposed. A file still in use leaves it behind
        // without failing the test.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        // At least nine attempts are needed, so that the list goes beyond the eighth, which has
        // seven before it.
        Assert.True(runs.Count > 8, runs.Count + " attempts");
        // Collects the failures instead of stopping at the first, so one run of the test names
        // them all. The index counts from 0: "attempt 7" is the eighth.
        var refused = runs.Select((r, i) => (i, v: ReplayVerifier.Verify(ReplayFile.Write(r), GameContent.ContentRoot)))
            .Where(x => !x.v.Reproduced).Select(x => "attempt " + x.i + ": " + x.v.Message).ToList();
        Assert.Empty(refused);
    }

    [Fact]
    public void An_endless_run_that_opens_under_a_finger_held_since_the_last_death_replays_as_flown()
    {
        Replay second;
        using (var run = new RecordedRun(firstScene: ZelvorScenes.EndlessIndex))
        {
            // This flight only provides the death. The finger is put down after it and held until
            // the endless scene is ready again, so the next attempt is recorded as opening with a
            // finger on the screen.
            run.FlyZigzag(ZelvorScenes.EndlessIndex, swing: 0.5f);
            // the finger stays down through the death and the reload: the next run opens under it
            run.Hold(0.8f, 0.5f);
            Assert.True(run.RealFramesUntil(() => run.Ready(ZelvorScenes.EndlessIndex), 30), "the endless mode never opened again");
            run.RealFramesUntil(() => false, 0.3f);
            run.Release();
            // One frame with no finger lets the game see the release before FlyZigzag puts down
            // fingers of its own; otherwise the held finger could run on into the flight.
            run.RealFrame();
            second = run.FlyZigzag(ZelvorScenes.EndlessIndex, swing: 0.7f);
        }
        // Without this flag the run would have opened untouched, and a good verdict would say
        // nothing about a held finger.
        Assert.True(second.Header.Flags.HasFlag(ReplayFlags.FingersAtStart));
        var verdict = ReplayVerifier.Verify(ReplayFile.Write(second), GameContent.ContentRoot);
        _out.WriteLine(verdict.Message);
        Assert.Equal(ReplayVerdictKind.Reproduced, verdict.Kind);
    }

    /// <summary>
    /// The first flight becomes the best run, and the next load of level 1 shows it as a ghost. The
    /// test checks that the ghost waits for the launch, follows the recorded path after it, and
    /// leaves the attempt beside it replayable.
    /// </summary>
    [Fact]
    public void The_best_run_flies_as_a_ghost_from_the_launch_touching_nothing_and_changing_nothing()
    {
        Replay second;
        using (var run = new RecordedRun(ghosts: true))
        {
            var best = run.FlyZigzag(1, swing: 0.45f);
            Assert.True(run.RealFramesUntil(() => run.Ready(1), 30));
            var ghost = SceneObject.FindObjectOfType<Ghost>();
            Assert.NotNull(ghost);
            // Without a collider anywhere in its object tree the ghost has nothing for the rocket
            // to hit.
            Assert.Null(ghost.SceneObject.GetComponentInChildren<Collider2D>());
            var onPad = ghost.Transform.Position;
            RealFramesUntil(run, 1f);
            // The rocket has not been launched yet, so a second of frames must leave the ghost
            // exactly where it stood.
            Assert.Equal(onPad, ghost.Transform.Position);

            // from the player's launch on, it keeps the best run's own time
            float? at = null;
            var seen = System.Numerics.Vector3.Zero;
            // The callback takes the position once, in the first call at 0.5 s or later, and keeps
            // the time it really had. If that call comes at 0.51 s, the path below is read at 0.51
            // s too and not at 0.5 s.
            second = run.FlyZigzag(1, swing: 0.8f, sinceLaunch: t =>
            {
                if (at is null && t >= 0.5f) (at, seen) = (t, ghost.Transform.Position);
            });
            Assert.NotNull(at);
            best.GhostPath().At(at.Value, out var expected, out _);
            // Only x and y are compared, and up to 0.6 units of distance are allowed. The check
            // after it rejects a ghost still on the pad, which might otherwise come within that
            // tolerance.
            Assert.InRange(System.Numerics.Vector2.Distance(expected, new System.Numerics.Vector2(seen.X, seen.Y)), 0, 0.6f);
            Assert.NotEqual(onPad, seen);

            // Switching ghosts off shows at the next level load, so the test waits for the level
            // to be ready again before looking for one.
            run.Session.Ghosts!.On = false;
            Assert.True(run.RealFramesUntil(() => run.Ready(1), 30));
            Assert.Null(SceneObject.FindObjectOfType<Ghost>());
        }
        // the attempt flown beside a ghost replays (without one) to the same end
        var verdict = ReplayVerifier.Verify(ReplayFile.Write(second), GameContent.ContentRoot);
        Assert.True(verdict.Reproduced, verdict.Message);
    }

    /// <summary>The online services' world-best runs as a level load asks for them.</summary>
    private sealed class World : IWorldGhosts
    {
        /// <summary>
        /// The test sets this between loads; null stands for a server with nothing to offer. Best
        /// returns it whatever level is asked for, and the other two calls do nothing.
        /// </summary>
        public WorldGhost? Value { get; set; }
        public WorldGhost? Best(int level) => Value;
        public void Prefetch(int level) { }
        public void ShowList(int level) { }
    }

    /// <summary>
    /// A table of cases sets the racing switch and the offered world run, then loads level 1 and
    /// looks at which ghost came. The world's run flies only when the switch is on and there is one
    /// to fly; in the other cases it is the player's own.
    /// </summary>
    [Fact]
    public void Racing_the_best_flies_the_worlds_best_run_with_its_holder_and_otherwise_the_players_own()
    {
        using var run = new RecordedRun(ghosts: true);
        // This flight has to come first: the two cases that fall back to the player's own run need
        // one in the store.
        var own = run.FlyZigzag(1, swing: 0.45f);
        // A path of just two points can be told from the player's own by its length, which the
        // last check in the loop relies on.
        var best = new WorldGhost(new GhostPath([0, 1], [new(0, -2), new(1, 3)], [0, 0.2f]), "Nova Pilot 42");
        var cases = new (bool Race, WorldGhost? Best, string? Holder)[]
        {
            (true, best, "Nova Pilot 42"),
            // nothing fit to fly from the server (none yet, refused, unreachable): the player's own
            (true, null, null),
            (false, best, null),
        };
        var world = new World();
        run.Runtime.AddSystem(world);
        foreach (var (race, offered, holder) in cases)
        {
            // Both values are set before LoadSceneNow, because the ghost is chosen while the level
            // loads.
            RaceTheBest.On = race;
            world.Value = offered;
            run.Runtime.LoadSceneNow(1);
            var ghost = SceneObject.FindObjectOfType<Ghost>();
            Assert.NotNull(ghost);
            Assert.Equal(holder, ghost.HolderLabel?.Text);
            Assert.Equal(holder is not null, ghost.IsWorld);
            // The holder's label could be right over the wrong path, so the number of samples is
            // compared too: 2 for the world's run, the recorded path's length for the player's
            // own.
            Assert.Equal(holder is null ? own.Path.Length : best.Path.Count, ghost.path!.Count);
        }
    }

    [Fact]
    public void Attempts_kept_beside_the_game_reach_the_store_in_order_and_the_next_load_flies_the_best_as_a_ghost()
    {
        using var run = new RecordedRun(ghosts: true);
        var log = new MemoryLogSink();
        run.Runtime.AddLogSink(log);
        // Set before the first flight, so that both attempts go through the background writer and
        // their order is put to the test.
        run.Session.Replays!.KeepInBackground = true;
        run.FlyZigzag(1, swing: 0.45f);
        // the ghost is read as the level loads again, whether or not the write has finished by then
        Assert.True(run.RealFramesUntil(() => run.Ready(1), 30));
        Assert.NotNull(SceneObject.FindObjectOfType<Ghost>());
        var last = run.FlyZigzag(1, swing: 0.8f);
        // closing the game waits for the writes: the last attempt is the one on disk
        run.Session.Dispose();
        // The result and the frame count are both compared with the second flight. If the first
        // attempt's write had landed last, this file would hold the first attempt.
        var stored = ReplayFile.Read(File.ReadAllBytes(Path.Combine(run.DataDir, ReplayStore.FolderName, ReplayStore.LastFile)));
        Assert.Equal(last.Header.Result, stored.Header.Result);
        Assert.Equal(last.FrameCount, stored.FrameCount);
        // the store's lines, written on the worker, reach this game's own log (a headless run prints them)
        Assert.Contains(log.Messages(), m => m.StartsWith("replays: best run of level 1 kept", StringComparison.Ordinal));
    }

    /// <summary>
    /// Starts from one honest run and changes a single part of its header at a time: the points,
    /// the tuning values, then the list of tuning keys. The last part gives the verifier no time,
    /// or a cancelled token, and expects it to stop early.
    /// </summary>
    [Fact]
    public void A_forged_score_or_forged_tuning_is_caught_by_playing_the_run_again()
    {
        Replay run;
        using (var session = new RecordedRun()) run = session.FlyZigzag(1, swing: 0.45f);
        Replay With(ReplayHeader h) => new() { Header = h, FrameCount = run.FrameCount, Frames = run.Frames, Path = run.Path };
        var h = run.Header;

        // Only the claimed points differ, by 100. The inputs are untouched, so playback reaches
        // the true result, and the message must name both the claimed and the replayed one.
        var points = ReplayVerifier.Verify(ReplayFile.Write(With(h with { Result = h.Result with { Points = h.Result.Points + 100 } })), GameContent.ContentRoot);
        Assert.Equal(ReplayVerdictKind.Differs, points.Kind);
        Assert.Equal($"does not reproduce: recorded {h.Result with { Points = h.Result.Points + 100 }}, replayed {h.Result}", points.Message);

        // tuning no server would serve still ends in a verdict, never a crash or a hang
        var wild = h.Remote.Select(r => (r.Key, r.Key.StartsWith("player_", StringComparison.Ordinal) ? int.MaxValue : r.Value)).ToArray();
        // The keys and their order are kept and just the values starting with "player_" are raised
        // to int.MaxValue, so the list still passes the check of its keys. The test leaves open
        // which verdict comes, as long as it is not Reproduced.
        var tuned = ReplayVerifier.Verify(ReplayFile.Write(With(h with { Remote = wild })), GameContent.ContentRoot);
        Assert.NotEqual(ReplayVerdictKind.Reproduced, tuned.Kind);
        _out.WriteLine(tuned.Message);

        // the remote list must be the game's ten keys, each once: a checker reading the first of a repeated key
        // while the playback applies the last would pass a run flown with other tuning
        var remote = h.Remote;
        // Each list breaks one rule: a known key appears twice, a foreign key is added, the first
        // key is dropped, or the first two are swapped. The swapped list still holds the right
        // keys and values, which shows that order alone is enough for a refusal.
        var lists = new (string Why, (string, int)[] List)[]
        {
            ("a key repeated", [.. remote, ("player_max_speed", 2000)]),
            ("an unknown key", [.. remote, ("player_warp", 1)]),
            ("a key missing", remote[1..]),
            ("the keys out of order", [remote[1], remote[0], .. remote[2..]]),
        };
        foreach (var (why, list) in lists)
        {
            var verdict = ReplayVerifier.Verify(ReplayFile.Write(With(h with { Remote = list })), GameContent.ContentRoot);
            Assert.True(verdict.Kind == ReplayVerdictKind.Refused, why + ": " + verdict.Message);
            Assert.StartsWith("refused: the remote values are not the game's ten keys, each once in its order", verdict.Message);
        }

        // a caller with little time to spare stops a long file on its wall clock
        var hurried = ReplayVerifier.Verify(ReplayFile.Write(run), GameContent.ContentRoot, wallLimit: TimeSpan.Zero);
        // Even a limit of zero is reported at frame 64 and not at frame 0, and so is the cancelled
        // token below. The run used here must therefore be longer than 64 frames.
        Assert.Equal(ReplayVerdictKind.Stopped, hurried.Kind);
        Assert.StartsWith("stopped: playing it took longer than 0 s (at frame 64 of ", hurried.Message);
        // and when it has given up (a client hung up)
        var gone = ReplayVerifier.Verify(ReplayFile.Write(run), GameContent.ContentRoot, ct: new CancellationToken(canceled: true));
        Assert.Equal("stopped: given up at frame 64 of " + run.FrameCount, gone.Message);
    }

    /// <summary>
    /// Flight identifies what was flown, so the same run must not pass under a second identity
    /// through a changed file. The test alters the header field by field, then the frames and the
    /// path, and accepts a refusal, a difference or the unchanged Flight.
    /// </summary>
    [Fact]
    public void A_run_is_known_by_what_it_flew_whatever_else_its_file_carries()
    {
        Replay run, other;
        using (var session = new RecordedRun(firstScene: ZelvorScenes.EndlessIndex))
        {
            run = session.FlyZigzag(ZelvorScenes.EndlessIndex, swing: 0.5f);
            other = session.FlyZigzag(ZelvorScenes.EndlessIndex, swing: 0.8f);
        }
        ReplayVerdict Verify(Replay r) => ReplayVerifier.Verify(ReplayFile.Write(r), GameContent.ContentRoot);
        // Parts not given are taken from the honest run, so a failing case differs from it only in
        // what the caller passed.
        Replay With(ReplayHeader header, byte[]? frames = null, int? count = null, GhostSample[]? path = null) =>
            new() { Header = header, FrameCount = count ?? run.FrameCount, Frames = frames ?? run.Frames, Path = path ?? run.Path };
        var own = Verify(run);
        Assert.True(own.Reproduced, own.Message);
        Assert.NotNull(own.Flight);
        Assert.NotEqual(own.Flight, Verify(other).Flight);

        // each field of the header changed: the file is refused, or it is the same run
        var h = run.Header;
        var course = (byte[])h.CourseHash.Clone();
        // The array is cloned before its lowest bit is flipped, since the header h holds a
        // reference to the original and the honest run would change with it.
        course[0] ^= 1;
        // Several fields have more than one row, as one change may be refused on its form while
        // another gets as far as playback. The masks flip bits whatever their state: XOR with
        // 0b110 turns bits 1 and 2 over, XOR with 0b11100 bits 2 to 4.
        var changed = new (string Field, ReplayHeader Header)[]
        {
            ("GameVersion", h with { GameVersion = h.GameVersion + "-x" }),
            ("Level", h with { Level = 1 }),
            ("ScreenWidth", h with { ScreenWidth = h.ScreenWidth + 2 }),
            ("ScreenHeight", h with { ScreenHeight = h.ScreenHeight - 2 }),
            ("FrameDelta", h with { FrameDelta = h.FrameDelta / 2 }),
            ("Seed", h with { Seed = h.Seed + 1 }),
            ("Random", h with { Random = new RandomState(h.Random.S0 ^ 1, h.Random.S1) }),
            ("Clock", h with { Clock = new ClockState(h.Clock.Now + 1, h.Clock.Accumulator) }),
            ("Clock", h with { Clock = new ClockState(h.Clock.Now, h.Clock.Accumulator + 0.001f) }),
            ("UsedBlocks", h with { UsedBlocks = [.. h.UsedBlocks, 99] }),
            ("Remote", h with { Remote = h.Remote.Select(r => (r.Key, r.Key == "banner_refresh_interval" ? r.Value + 5 : r.Value)).ToArray() }),
            ("Remote", h with { Remote = [.. h.Remote, ("player_max_speed", 1)] }),
            ("Skin", h with { Skin = h.Skin + 1 }),
            ("CourseHash", h with { CourseHash = course }),
            ("Flags", h with { Flags = h.Flags | (ReplayFlags)1 }),
            ("Flags", h with { Flags = h.Flags | ReplayFlags.FingersAtStart }),
            ("Flags", h with { Flags = h.Flags | (ReplayFlags)64 }),
            ("Services", h with { Services = [.. h.Services, new ServiceEvent(5, ServiceEventKind.Closed, 1)] }),
            ("Services", h with { Services = [.. h.Services, new ServiceEvent(5, ServiceEventKind.AskedYes)] }),
            ("Services", h with { Services = [new ServiceEvent(0, ServiceEventKind.Opened, 0), .. h.Services] }),
            ("Services", h with { Services = [.. h.Services, new ServiceEvent(5, ServiceEventKind.Called, 99)] }),
            ("FingersAtStart", h with { FingersAtStart = [(3, 10, 10)] }),
            ("UnlockedSkins", h with { UnlockedSkins = h.UnlockedSkins ^ 0b110 }),
            ("OpenLevels", h with { OpenLevels = h.OpenLevels ^ 0b11100 }),
            ("NextBannerAt", h with { NextBannerAt = (h.NextBannerAt ?? h.Clock.Now) + 0.5f }),
            ("NextBannerAt", h with { NextBannerAt = null }),
            ("InterstitialNext", h with { InterstitialNext = !h.InterstitialNext }),
            ("FocusShown", h with { FocusShown = !h.FocusShown }),
            ("PlayerDeaths", h with { PlayerDeaths = h.PlayerDeaths + 7 }),
            ("LevelRecord", h with { LevelRecord = h.LevelRecord + 100 }),
            ("Focus", h with { Dialog = new DialogState("Unlocked!", "?", "Ok", "Cancel", true, DialogAction.OpenSkinPanel, DialogAction.None, null), Focus = StartFocus.DialogCancel }),
            ("Dialog", h with { Dialog = new DialogState("Unlocked!", "?", "Ok", "Cancel", true, DialogAction.OpenSkinPanel, DialogAction.None, null) }),
            ("Dialog", h with { Dialog = new DialogState("Sorry", "?", "Ok", "", false, DialogAction.NotRewarded, DialogAction.Other, h.Clock.Now + 1) }),
            ("LaunchFrame", h with { LaunchFrame = h.LaunchFrame + 1 }),
            ("Result", h with { Result = h.Result with { Points = h.Result.Points + 1 } }),
        };
        // Compares the public properties of ReplayHeader with the names in the table, sorted and
        // without repeats. A property added to the header fails here until it has a row, and so
        // does a row with a misspelt name.
        Assert.Equal(typeof(ReplayHeader).GetProperties().Select(p => p.Name).Order(), changed.Select(c => c.Field).Distinct().Order());
        foreach (var (field, header) in changed)
        {
            var verdict = Verify(With(header));
            _out.WriteLine(field + ": " + verdict.Message);
            // A changed field may spoil the run or leave its Flight as it was. What fails is a
            // file that reproduces under a new Flight, because one flight could then be handed in
            // as several.
            Assert.True(!verdict.Reproduced || verdict.Flight == own.Flight, field + " changed made another run: " + verdict.Message);
        }

        // what the playback does not use is refused: frames after the end, a path that was not flown
        var after = Verify(With(h, frames: [.. run.Frames, .. new byte[60]], count: run.FrameCount + 60));
        Assert.Equal("refused: the file is not as the game writes it (60 frames after its end)", after.Message);
        // A cloned array again protects the honest run. Only the last sample moves, by 1 in x, so
        // the result still matches and the path comparison alone must catch it.
        var path = (GhostSample[])run.Path.Clone();
        path[^1] = path[^1] with { X = path[^1].X + 1 };
        Assert.Equal("does not reproduce: the recorded path is not the one flown", Verify(With(h, path: path)).Message);
    }

    /// <summary>
    /// Each file is verified alone first, then all are verified at once on separate threads. Equal
    /// messages and flights show that playbacks in one process do not disturb each other.
    /// </summary>
    [Fact]
    public void Many_playbacks_side_by_side_reproduce_exactly_what_each_does_alone()
    {
        var files = new List<byte[]>();
        using (var run = new RecordedRun(firstScene: ZelvorScenes.EndlessIndex))
        {
            files.Add(ReplayFile.Write(run.FlyZigzag(ZelvorScenes.EndlessIndex, swing: 0.5f)));
            files.Add(ReplayFile.Write(run.FlyZigzag(ZelvorScenes.EndlessIndex, swing: 0.8f)));
        }
        using (var run = new RecordedRun()) files.Add(ReplayFile.Write(run.FlyZigzag(1, swing: 0.45f)));
        var alone = files.Select(f => ReplayVerifier.Verify(f, GameContent.ContentRoot)).ToList();
        // The verdicts from the single runs serve as the yardstick, so they must be good
        // themselves; otherwise equal failures would pass the comparison.
        Assert.All(alone, v => Assert.True(v.Reproduced, v.Message));

        // every file four times over, all at once on threads of their own
        var together = new ReplayVerdict[files.Count * 4];
        // Three files make twelve threads, and thread i plays file i % 3: threads 1, 4, 7 and 10
        // share the second file. A thread writes only its own slot, and the results are read after
        // the joins, so no lock is needed.
        var threads = Enumerable.Range(0, together.Length)
            .Select(i => new Thread(() => together[i] = ReplayVerifier.Verify(files[i % files.Count], GameContent.ContentRoot))).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        for (int i = 0; i < together.Length; i++)
        {
            Assert.Equal(alone[i % files.Count].Message, together[i].Message);
            Assert.Equal(alone[i % files.Count].Flight, together[i].Flight);
        }
    }

    /// <summary>The events of <paramref name="run"/> without those of <paramref name="screen"/>: the file as if that screen never came.</summary>
    private static Replay Without(Replay run, string screen)
    {
        byte code = (byte)ServiceScreens.Code(screen);
        // The pattern "is Opened or Closed" binds before &&, so an event is dropped only if it is
        // one of these two kinds and also belongs to the screen. Callbacks and answers stay, and
        // the run passed in keeps its own list.
        var kept = run.Header.Services.Where(e => !(e.Kind is ServiceEventKind.Opened or ServiceEventKind.Closed && e.What == code)).ToArray();
        return new Replay { Header = run.Header with { Services = kept }, FrameCount = run.FrameCount, Frames = run.Frames, Path = run.Path };
    }

    private static bool Has(Replay run, ServiceEventKind kind, string screen) =>
        run.Header.Services.Any(e => e.Kind == kind && e.What == ServiceScreens.Code(screen));

    [Fact]
    public void An_endless_run_whose_player_said_yes_to_the_review_question_and_met_the_rating_card_replays_as_flown()
    {
        Replay run;
        using (var session = new RecordedRun(firstScene: ZelvorScenes.EndlessIndex))
        {
            Assert.True(session.RealFramesUntil(() => session.Ready(ZelvorScenes.EndlessIndex), 30));
            session.RealFramesUntil(() => false, 0.3f);
            // The setup depends on this question coming up. Without it there would be no card to
            // swallow the tap and nothing special to replay.
            Assert.True(Popup.Instance.IsPopupShown, "the review question was not asked");
            session.TapButton("YES!");
            session.RealFramesUntil(() => false, 0.2f);
            // the card takes the tap that would have launched the rocket
            session.Tap(0.5f, 0.35f);
            Assert.False(PlayerRocketController.Instance.Started);
            session.TapButton("Not now");
            run = session.FlyZigzag(ZelvorScenes.EndlessIndex, swing: 0.6f);
        }
        // The yes to the review question is expected in frame 1 of the recording. The opening and
        // closing of the card must be there as well, because the counter-check at the end removes
        // just those events.
        Assert.Contains(run.Header.Services, e => e.Kind == ServiceEventKind.AskedYes && e.Frame == 1);
        Assert.True(Has(run, ServiceEventKind.Opened, ServiceScreens.RatingCard) && Has(run, ServiceEventKind.Closed, ServiceScreens.RatingCard));
        var verdict = ReplayVerifier.Verify(ReplayFile.Write(run), GameContent.ContentRoot);
        Assert.True(verdict.Reproduced, verdict.Message);
        // without the card the swallowed tap launches the rocket early
        Assert.Equal(ReplayVerdictKind.Differs, ReplayVerifier.Verify(ReplayFile.Write(Without(run, ServiceScreens.RatingCard)), GameContent.ContentRoot).Kind);
    }

    /// <summary>
    /// Combines two ads in one attempt: an interstitial that is already up when the level opens and
    /// a rewarded video that starts in flight. Both have to come back in playback from the recorded
    /// events, in the same frames.
    /// </summary>
    [Fact]
    public void A_run_that_opens_under_an_interstitial_and_flies_through_a_rewarded_video_replays_with_the_ads_calling_back_as_they_did()
    {
        Replay run;
        // A video of one second, shown about 0.7 s after launch, has a chance to finish before the
        // attempt ends; the check on the closing event below makes sure it did.
        using (var session = new RecordedRun(services: """{"rewarded_video_seconds": 1}"""))
        {
            // the ad manager comes with the start-up scene
            var ads = PlatformServices.Of(session.Runtime).Ads;
            // Both ads must be loaded before they are shown, and loading takes game time, so
            // frames are run until the two are ready or 30 s have passed.
            Assert.True(session.RealFramesUntil(() => ads.IsLoaded(AdTypes.Interstitial) && ads.IsLoaded(AdTypes.RewardedVideo), 30));
            session.FlyZigzag(session.Runtime.ActiveScene.BuildIndex, swing: 0.45f);
            // as after a finish line: the interstitial is up as the next attempt opens
            ads.Show(AdTypes.Interstitial);
            Assert.True(session.RealFramesUntil(() => session.Ready(session.Runtime.ActiveScene.BuildIndex), 30));
            int level = session.Runtime.ActiveScene.BuildIndex;
            session.RealFramesUntil(() => false, 0.3f);
            session.Tap(0.5f, 0.35f);
            Assert.False(PlayerRocketController.Instance.Started);
            session.TapButton("Close ad");
            bool shown = false;
            run = session.FlyZigzag(level, swing: 0.45f, sinceLaunch: t =>
            {
                // The callback comes again and again during the flight. The flag lets the video be
                // shown once, in the first call at 0.7 s or later.
                if (shown || t < 0.7f) return;
                shown = true;
                ads.Show(AdTypes.RewardedVideo);
            });
        }
        _out.WriteLine(string.Join(", ", run.Header.Services.Select(e => e.Frame + " " + e.Kind + " " + e.What)) + "; result " + run.Header.Result + ", launch " + run.Header.LaunchFrame);
        // Frame 0 marks a screen that was already open when the attempt began, in contrast to the
        // video, which opens later.
        Assert.Contains(run.Header.Services, e => e is { Kind: ServiceEventKind.Opened, Frame: 0 } && e.What == ServiceScreens.Code(ServiceScreens.Interstitial));
        Assert.True(Has(run, ServiceEventKind.Opened, ServiceScreens.RewardedVideo), "the video did not come up during the attempt");
        var closed = run.Header.Services.FirstOrDefault(e => e is { Kind: ServiceEventKind.Called, What: (byte)AdCallback.RewardedClosedFinished });
        // FirstOrDefault does not throw when nothing matches, so this check also has to catch a
        // video that was cut off by the end of the attempt.
        Assert.True(closed.Frame > 0, "the video was not watched to its end during the attempt");

        var verdict = ReplayVerifier.Verify(ReplayFile.Write(run), GameContent.ContentRoot);
        Assert.True(verdict.Reproduced, verdict.Message);
        // the playback's game hears the video close in the frame the recording's did
        var lines = new Heard();
        using (var playback = ReplayPlayback.Start(ReplayFile.Read(ReplayFile.Write(run)), GameContent.ContentRoot, log: lines))
        {
            while (playback.Frame < closed.Frame - 1) playback.Step();
            // Playback stops one frame short of the closing event. With the event in frame 100, 99
            // frames are played without the line and the next step must bring it, which fails for
            // a callback that is early as well as for one that is late.
            Assert.DoesNotContain(lines.All, l => l.Contains("RewardedVideoClosed (finished:True)"));
            playback.Step();
            Assert.Contains(lines.All, l => l.Contains("RewardedVideoClosed (finished:True)"));
        }
        // With the interstitial's events removed, nothing takes the tap made under it, so the
        // rocket starts earlier than recorded and the run differs.
        Assert.Equal(ReplayVerdictKind.Differs, ReplayVerifier.Verify(ReplayFile.Write(Without(run, ServiceScreens.Interstitial)), GameContent.ContentRoot).Kind);
    }

    [Fact]
    public void A_keyboard_walk_through_the_pause_button_before_the_launch_replays_as_flown()
    {
        Replay run;
        int pauses = 0;
        using (var session = new RecordedRun())
        {
            Assert.True(session.RealFramesUntil(() => session.Ready(1), 30), "level 1 never got ready");
            var pause = PauseButton.Find()!;
            // The handler only counts, so the press goes through the button while the session
            // itself runs on into the flight.
            pause.Pressed += () => pauses++;
            session.RealFramesUntil(() => false, 0.3f);
            var nav = session.Runtime.GetSystem<UiNavigation>();
            // Tab walks the level screen's controls in reading order to the pause button; Enter there pauses the window
            for (int i = 0; i < 30 && !ReferenceEquals(nav.Focused, pause.Button); i++) session.PressKey(Key.Tab);
            // The loop above ends after 30 presses whether or not the button was reached. This
            // tells the two apart before Enter is pressed on some other control.
            Assert.Same(pause.Button, nav.Focused);
            session.PressKey(Key.Enter);
            Assert.Equal(1, pauses);
            run = session.FlyZigzag(1, swing: 0.5f);
        }
        var verdict = ReplayVerifier.Verify(ReplayFile.Write(run), GameContent.ContentRoot);
        Assert.True(verdict.Reproduced, verdict.Message);
    }

    [Fact]
    public void An_attempt_the_window_reshaped_is_kept_but_refused_for_playing_again()
    {
        Replay run;
        using (var session = new RecordedRun())
        {
            bool done = false;
            run = session.FlyZigzag(1, swing: 0.45f, sinceLaunch: t =>
            {
                // Resizes once, a second or more after launch and so within the attempt. Without
                // the flag every later call would widen the window by another 60 pixels.
                if (done || t < 1) return;
                done = true;
                session.Session.Resize(session.Runtime.ScreenWidth + 60, session.Runtime.ScreenHeight);
            });
            // An attempt that cannot be played again is still written to disk: refusing it is the
            // work of the verifier and the playback, not of the store.
            Assert.True(File.Exists(Path.Combine(session.DataDir, ReplayStore.FolderName, ReplayStore.LastFile)));
        }
        Assert.True(run.Header.Flags.HasFlag(ReplayFlags.ScreenChanged));
        var verdict = ReplayVerifier.Verify(ReplayFile.Write(run), GameContent.ContentRoot);
        Assert.Equal("refused: the screen changed size during the attempt; it cannot be re-simulated", verdict.Message);
        // Starting a playback directly refuses the run as well, here with an exception where the
        // verifier gives a verdict.
        Assert.Throws<ReplayRefusedException>(() => ReplayPlayback.Start(run, GameContent.ContentRoot));
    }

    /// <summary>
    /// Keeps the message texts without their levels, for tests that look for a line of the
    /// playback's log. The lock keeps writes from different threads from damaging the list.
    /// </summary>
    private sealed class Heard : ILogSink
    {
        public readonly List<string> All = new();
        public void Write(LogLevel level, string message) { lock (All) All.Add(message); }
    }

    /// <summary>
    /// Runs frames for a fixed time: the condition is never true, so the whole span passes, and the
    /// false that comes back is ignored.
    /// </summary>
    private static void RealFramesUntil(RecordedRun run, float seconds) => run.RealFramesUntil(() => false, seconds);
}
