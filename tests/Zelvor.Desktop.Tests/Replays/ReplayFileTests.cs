/*
 * Checks how recorded runs are packed into bytes, read back, refused, verified and stored. Sample
 * builds a valid replay, and the tests alter its header, its events or the written bytes before
 * handing them on. Refusal comes in layers: ReplayFile.Read throws ReplayFormatException for
 * damage, ReplayPlayback.RefusalOf returns a reason for files that read but contradict the game's
 * own writing, and ReplayVerifier.Verify turns a refusal into a verdict starting with "refused: ".
 * The store tests work on real files under a temporary folder, and the last test runs the frame
 * writer and reader inside a live Runtime.
 */
using System.IO.Compression;
using Zelvor.Engine;
using Zelvor.Game.Scenes;
using Zelvor.Replays;

namespace Zelvor.Desktop.Tests.Replays;

public class ReplayFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the tests that write files start from an
    /// empty folder and cannot see each other's.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zelvor-replay-files-").FullName;

    public void Dispose()
    {
        // A cleanup that fails with an IOException, such as a file still open, must not fail a
        // test that has passed.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The defaults describe a run that playback accepts: current version, matching course hash,
    /// ordinary screen. A test overrides one value to provoke one refusal. A result passed in is
    /// not aligned with the frame count: the store tests put Frame 2000 on a recording of 2400
    /// frames.
    /// </summary>
    private static Replay Sample(int level = 3, ReplayResult? result = null, string? version = null, byte[]? hash = null, int seconds = 40,
        int width = 1080, int height = 1920)
    {
        // 40 s of a finger held and moved now and then, with the path sampled ten times a second
        var frames = new List<byte>();
        // Sixty frames a second agrees with the header's FrameDelta of 1/60, so 40 s make 2400
        // frames.
        int n = seconds * 60;
        for (int i = 0; i < n; i++)
        {
            // Every 45th frame, 0.75 s apart, takes 11 bytes: three single bytes and two floats,
            // with the first float switching between 200 and 880. The others take a single zero
            // byte. For 2400 frames that is 54 * 11 + 2346 = 2940 bytes.
            if (i % 45 == 0)
            {
                frames.Add(2);
                frames.Add(1);
                frames.Add(0);
                frames.AddRange(BitConverter.GetBytes(i % 90 == 0 ? 200f : 880f));
                frames.AddRange(BitConverter.GetBytes(900f));
            }
            else frames.Add(0);
        }
        // For 40 s this gives 400 samples. The last, i = 399, has Y = 5 + 319.2 = 324.2 and a
        // rotation of 2992.5, so the path also exercises values well beyond one turn.
        var path = Enumerable.Range(0, seconds * 10).Select(i => new GhostSample(i * 0.1f, MathF.Sin(i * 0.3f) * 3, 5 + i * 0.8f, i * 7.5f)).ToArray();
        return new Replay
        {
            Header = new ReplayHeader
            {
                GameVersion = version ?? ReplayPlayback.CurrentGameVersion,
                Level = level,
                ScreenWidth = width,
                ScreenHeight = height,
                FrameDelta = 1f / 60,
                Seed = 42,
                Random = new RandomState(1, 2),
                Clock = new ClockState(12.5f, 0.01f),
                UsedBlocks = [3, 9, 4],
                Remote = Zelvor.Game.Core.PlayerData.RemoteDefaults.ToArray(),
                Skin = 2,
                CourseHash = hash ?? CourseHash.Of(level),
                Flags = ReplayFlags.None,
                LaunchFrame = 30,
                Result = result ?? new ReplayResult(ReplayOutcome.Finished, n, 57),
            },
            FrameCount = n,
            Frames = frames.ToArray(),
            Path = path,
        };
    }

    /// <summary>
    /// The parts are compared one by one, because the path may lose a little precision while the
    /// header fields and the frame bytes must come back exactly.
    /// </summary>
    [Fact]
    public void A_file_reads_back_as_written_and_a_40_s_run_takes_a_few_kilobytes()
    {
        var sample = Sample();
        // the run opened under a finger held from before
        var replay = new Replay
        {
            Header = sample.Header with { Flags = ReplayFlags.FingersAtStart, FingersAtStart = [(0, 880f, 900f), (3, 10.5f, 20f)] },
            FrameCount = sample.FrameCount, Frames = sample.Frames, Path = sample.Path,
        };
        var bytes = ReplayFile.Write(replay);
        // As plain data the 2940 frame bytes and 400 path samples of four floats would take 9340
        // bytes, so the upper bound holds only while the file packs them.
        Assert.InRange(bytes.Length, 100, 4096);
        var back = ReplayFile.Read(bytes);
        Assert.Equal(replay.Header.FingersAtStart, back.Header.FingersAtStart);
        // A replay without fingers at the start must read back with an empty list, not null.
        Assert.Empty(ReplayFile.Read(ReplayFile.Write(sample)).Header.FingersAtStart);
        Assert.Equal(replay.Header.Result, back.Header.Result);
        Assert.Equal(replay.Header.Random, back.Header.Random);
        Assert.Equal(replay.Header.Clock, back.Header.Clock);
        Assert.Equal(replay.Header.UsedBlocks, back.Header.UsedBlocks);
        Assert.Equal(replay.Header.Remote, back.Header.Remote);
        Assert.Equal(replay.Frames, back.Frames);
        Assert.Equal(replay.Path.Length, back.Path.Length);
        // Checking the last sample also catches a rounding error that adds up along the path.
        var p = back.Path[^1];
        Assert.Equal(replay.Path[^1].Y, p.Y, 0.01f);
        Assert.Equal(replay.Path[^1].Rotation, p.Rotation, 0.1f);

        // The bytes read back must also decode: Next fills the input state from one frame and
        // returns that frame's duration.
        var reader = new FrameReader(back.Frames, back.Header.FrameDelta);
        var input = new InputState();
        Assert.Equal(1f / 60, reader.Next(input));
    }

    /// <summary>
    /// Two kinds of bad events are told apart here: those Read itself throws on, and those that
    /// read well but form a sequence the game would not produce, which RefusalOf explains.
    /// </summary>
    [Fact]
    public void Service_events_read_back_as_written_and_hostile_ones_are_refused_with_one_line()
    {
        var sample = Sample();
        // Only the events differ from the valid sample, so a refusal can have no other cause.
        Replay With(params ServiceEvent[] events) => new() { Header = sample.Header with { Services = events }, FrameCount = sample.FrameCount, Frames = sample.Frames, Path = sample.Path };
        // The last event sits at FrameCount, 2400, one past the last frame index, and is still
        // accepted; 2401 is refused below. Two events share frame 21, so their order within a
        // frame must survive too.
        ServiceEvent[] events =
        [
            new(0, ServiceEventKind.Opened, 1), new(1, ServiceEventKind.AskedYes), new(21, ServiceEventKind.Called, (byte)AdCallback.InterstitialClosed),
            new(21, ServiceEventKind.Closed, 1), new(sample.FrameCount, ServiceEventKind.Opened, 0),
        ];
        Assert.Equal(events, ReplayFile.Read(ReplayFile.Write(With(events))).Header.Services);

        // Write lets these events through, so the check under test is the one in Read.
        foreach (var (hostile, refusal) in new (ServiceEvent[], string)[]
        {
            ([new(3, (ServiceEventKind)99)], "a service event of kind 99 is unknown (damaged)"),
            ([new(sample.FrameCount + 1, ServiceEventKind.AskedNo)], $"a service event is at frame {sample.FrameCount + 1} but the file holds {sample.FrameCount} frames (damaged)"),
        })
            Assert.Equal(refusal, Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(ReplayFile.Write(With(hostile)))).Message);

        // read, but not as the game writes them: refused before anything is played
        foreach (var (odd, why) in new (ServiceEvent[], string)[]
        {
            ([new(4, ServiceEventKind.Closed, 2)], "a service screen closed that was not open"),
            ([new(0, ServiceEventKind.Opened, 2), new(4, ServiceEventKind.Opened, 2)], "a service screen opened twice"),
            ([new(4, ServiceEventKind.Opened, 200)], "a service event this game does not know"),
            ([new(4, ServiceEventKind.Called, 200)], "a service event this game does not know"),
            ([new(0, ServiceEventKind.AskedYes)], "a service event before its first frame"),
        })
            Assert.Equal("the file is not as the game writes it (" + why + ")", ReplayPlayback.RefusalOf(ReplayFile.Read(ReplayFile.Write(With(odd)))));
    }

    /// <summary>
    /// Covers the optional start state in three ways: filled in, mostly absent, and written in
    /// format 2, which has no room for it.
    /// </summary>
    [Fact]
    public void How_the_game_stood_as_the_level_opened_reads_back_as_written_and_an_old_file_without_it_still_reads()
    {
        var sample = Sample();
        // The timeout of 131.25 lies after the sample clock's 12.5, as the playback check demands.
        var dialog = new Zelvor.Game.DialogState("Sorry", "No Ads available at this time, try again later..", "Ok", "Cancel", false,
            Zelvor.Game.DialogAction.NotRewarded, Zelvor.Game.DialogAction.None, 131.25f);
        ServiceEvent[] answers = [new(3, ServiceEventKind.LoadedYes, 1), new(44, ServiceEventKind.LoginAnswered, 1), new(44, ServiceEventKind.LoggedInYes), new(90, ServiceEventKind.LoadedNo, 3)];
        // Format defaults to the current version; passing 2 makes Write produce the older layout.
        Replay With(ReplayHeader h, int format = Replay.FormatVersion) =>
            new() { Header = h, FrameCount = sample.FrameCount, Frames = sample.Frames, Path = sample.Path, Format = format };
        // Bits 2 and 51 are the outermost open levels that Read accepts: the cases below refuse
        // bit 52 and the value 2, which is bit 1.
        var full = sample.Header with { UnlockedSkins = 0b1010, NextBannerAt = 140.5f, InterstitialNext = true, Dialog = dialog, Services = answers,
            FocusShown = true, Focus = StartFocus.DialogCancel, PlayerDeaths = 1000, LevelRecord = 31, OpenLevels = (1UL << 2) | (1UL << 51) };
        var back = ReplayFile.Read(ReplayFile.Write(With(full))).Header;
        Assert.Equal((full.UnlockedSkins, full.NextBannerAt, full.InterstitialNext, full.Dialog, true, StartFocus.DialogCancel, 1000, 31),
            (back.UnlockedSkins, back.NextBannerAt, back.InterstitialNext, back.Dialog, back.FocusShown, back.Focus, back.PlayerDeaths, back.LevelRecord));
        Assert.Equal(answers, back.Services);
        Assert.Equal(full.OpenLevels, back.OpenLevels);
        // Takes the opposite choice for the optional parts: no dialog timeout, cancel shown, and
        // the remaining fields unset, which must come back as null, false or 0.
        var plain = ReplayFile.Read(ReplayFile.Write(With(sample.Header with { Dialog = dialog with { TimeoutAt = null, ShowCancel = true } }))).Header;
        Assert.Equal((null, false, 0, (float?)null, 0), (plain.NextBannerAt, plain.InterstitialNext, plain.UnlockedSkins, plain.Dialog!.TimeoutAt, plain.PlayerDeaths));
        Assert.True(plain.Dialog.ShowCancel);

        // files of the format before stay readable and say nothing of it; that format cannot hold it
        var old = ReplayFile.Read(ReplayFile.Write(With(sample.Header, format: 2)));
        Assert.Equal(2, old.Format);
        Assert.Equal((0, (float?)null, (Zelvor.Game.DialogState?)null), (old.Header.UnlockedSkins, old.Header.NextBannerAt, old.Header.Dialog));
        Assert.Equal(sample.Header.Result, old.Header.Result);
        // Asked to put this state into format 2, Write throws rather than dropping it silently.
        // The plain header above fits, so it is the added state that is rejected.
        Assert.Throws<ArgumentException>(() => ReplayFile.Write(With(full, format: 2)));
        Assert.Throws<ArgumentException>(() => ReplayFile.Write(With(sample.Header with { Services = answers }, format: 2)));

        // Each case spoils one field of an otherwise accepted header. Write does not stop them, so
        // the exact message shows which check in Read did.
        foreach (var (hostile, refusal) in new (ReplayHeader, string)[]
        {
            (full with { Dialog = dialog with { TimeoutAt = float.PositiveInfinity } }, "a number in the file is not finite (damaged)"),
            (full with { Dialog = dialog with { Ok = (Zelvor.Game.DialogAction)77 } }, "a dialog button's action 77 is unknown (damaged)"),
            (full with { Dialog = null }, "the file's start flags 235 are unknown (damaged)"),
            (full with { OpenLevels = 1UL << 52 }, "the file opens levels that do not exist (damaged)"),
            (full with { OpenLevels = 2 }, "the file opens levels that do not exist (damaged)"),
            (full with { Dialog = dialog with { Message = new string('x', 300) } }, "the file claims 300 bytes of text, more than the 256 a replay may hold"),
        })
            Assert.Equal(refusal, Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(ReplayFile.Write(With(hostile)))).Message);

        // read, but not as the game writes it: what was still to come as the level opened lies before its start
        Assert.Null(ReplayPlayback.RefusalOf(ReplayFile.Read(ReplayFile.Write(With(full with { Clock = new ClockState(131.25f, 0) })))));
        // With the clock at 12.5, a banner due at 12.0 is refused, while the assertion above shows
        // that a timeout exactly at the start passes. The -1e30 timeout is absurd but finite, so
        // it gets past Read's finiteness check and reaches this one.
        foreach (var (odd, why) in new (ReplayHeader, string)[]
        {
            (full with { NextBannerAt = full.Clock.Now - 0.5f }, "a banner offer due before its start"),
            (full with { Dialog = dialog with { TimeoutAt = full.Clock.Now - 1e30f } }, "a dialog timing out before its start"),
        })
            Assert.Equal("the file is not as the game writes it (" + why + ")", ReplayPlayback.RefusalOf(ReplayFile.Read(ReplayFile.Write(With(odd)))));
    }

    /// <summary>
    /// Each entry pairs a label with a function that spoils the bytes of a valid file. The offsets
    /// follow the file's layout: magic in bytes 0 to 3, format in 4 and 5, packed length in 6 to 9,
    /// then the packed body and 8 bytes of check sum. The random case keeps those first 10 bytes,
    /// so the damage lies in what follows, and its fixed seed makes a failure repeatable.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => [] },
        { "not a replay", _ => "{\"level\": 3}"u8.ToArray() },
        { "truncated in the body", b => b[..(b.Length / 2)] },
        { "truncated by one byte", b => b[..^1] },
        { "one byte changed", b => { var c = (byte[])b.Clone(); c[c.Length / 2] ^= 0x40; return c; } },
        { "a later format", b => { var c = (byte[])b.Clone(); c[4] = 99; return c; } },
        { "a length that lies", b => { var c = (byte[])b.Clone(); BitConverter.GetBytes(int.MaxValue).CopyTo(c, 6); return c; } },
        { "random bytes behind the magic", b => { var c = new byte[b.Length]; new Random(3).NextBytes(c); b.AsSpan(0, 10).CopyTo(c); return c; } },
    };

    /// <summary>
    /// The label only names the case in the test report.
    /// </summary>
    [Theory, MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_with_one_line(string what, Func<byte[], byte[]> damage)
    {
        var bytes = damage(ReplayFile.Write(Sample()));
        // Assert.Throws wants exactly this type, so an index or decompression exception leaking
        // out of Read would fail the test.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(bytes));
        Assert.DoesNotContain('\n', e.Message);
        // Verify takes the same bytes but must return a verdict instead of throwing.
        var verdict = ReplayVerifier.Verify(bytes, GameContent.ContentRoot);
        Assert.Equal(ReplayVerdictKind.Refused, verdict.Kind);
        Assert.StartsWith("refused: ", verdict.Message);
        _ = what;
    }

    /// <summary>
    /// There is a limit on each side and one on the area. 7680x4320 is 33,177,600 pixels and
    /// passes; 6000x6000 has shorter sides but 36,000,000 pixels and is refused; 8193x600 is small
    /// in area but too long on one side.
    /// </summary>
    [Theory]
    [InlineData(4320, 7680, true)]  // an 8K screen on its side
    [InlineData(7680, 4320, true)]
    [InlineData(16384, 16384, false)]
    [InlineData(8193, 600, false)]
    [InlineData(6000, 6000, false)] // each side fits, the whole does not
    public void A_screen_larger_than_a_replay_may_ask_for_is_refused_with_one_line(int width, int height, bool fits)
    {
        // Write accepts any of these sizes; the limit is enforced on reading.
        var bytes = ReplayFile.Write(Sample(width: width, height: height));
        if (fits)
        {
            Assert.Equal((width, height), (ReplayFile.Read(bytes).Header.ScreenWidth, ReplayFile.Read(bytes).Header.ScreenHeight));
            return;
        }
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(bytes));
        Assert.StartsWith($"the file asks for a {width}x{height} screen;", e.Message);
    }

    /// <summary>
    /// Builds the file by hand, since ReplayFile.Write would need a real replay. The body must be
    /// well formed, or the refusal could come from another check than the unpacking limit.
    /// </summary>
    [Fact]
    public void A_body_that_unpacks_without_end_is_refused_before_it_fills_memory()
    {
        // a well-formed wrapper around 64 MB of zeros, with a check sum that would even match
        var zeros = new byte[64 << 20];
        using var ms = new MemoryStream();
        ms.Write("ZRPL"u8);
        ms.Write(BitConverter.GetBytes((ushort)Replay.FormatVersion));
        // Room for the packed length, which is not known until the body is compressed; it is
        // filled in at offset 6 below.
        ms.Write(new byte[4]);
        // The stream has to be closed before the length is measured, because closing writes the
        // last deflate block. leaveOpen keeps the memory stream usable for the check sum.
        using (var z = new DeflateStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(zeros);
        // The 10 bytes taken off are the header: 4 of magic, 2 of format and 4 of length.
        // Measuring before the check sum is appended keeps that out of the count as well.
        int packed = (int)ms.Length - 10;
        ms.Write(System.Security.Cryptography.SHA256.HashData(zeros).AsSpan(0, 8));
        var bytes = ms.ToArray();
        BitConverter.GetBytes(packed).CopyTo(bytes, 6);
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(bytes));
        // The wording proves that the size limit stopped the file, not the check sum or the
        // length.
        Assert.Contains("unpacks to more than", e.Message);
    }

    /// <summary>
    /// The format's own frame limit is wider than what a mode allows, so such a file is well formed
    /// and Verify has to refuse it by mode.
    /// </summary>
    [Fact]
    public void An_attempt_longer_than_its_mode_allows_is_refused_before_it_is_played()
    {
        // nine hours of frames with nothing in them pack into a couple of KB
        Replay Long(int level, int frames) => new()
        {
            Header = Sample(level: level).Header with { Result = new ReplayResult(ReplayOutcome.Died, frames, 3) },
            FrameCount = frames,
            Frames = new byte[frames],
            Path = [],
        };
        // At 60 frames a second, 108,000 frames are 30 minutes and 36,000 are 10. The cases with
        // one frame more pin the limits exactly.
        var cases = new (int Level, int Frames, string Message)[]
        {
            (ZelvorScenes.EndlessIndex, ReplayFile.MaxFrames, $"refused: {ReplayFile.MaxFrames} frames is longer than an endless run may be (108000 frames)"),
            (ZelvorScenes.EndlessIndex, 108_001, "refused: 108001 frames is longer than an endless run may be (108000 frames)"),
            (7, 36_001, "refused: 36001 frames is longer than a level's attempt may be (36000 frames)"),
        };
        foreach (var (level, frames, message) in cases)
        {
            var file = ReplayFile.Write(Long(level, frames));
            // Confirms that the file's size gives no hint of its length, so the frame count itself
            // must be checked.
            Assert.True(file.Length < 4096, file.Length + " bytes");
            Assert.Equal(message, ReplayVerifier.Verify(file, GameContent.ContentRoot).Message);
        }
    }

    /// <summary>
    /// Each file here is undamaged; it is refused because its version or course hash differs from
    /// what this game has.
    /// </summary>
    [Fact]
    public void Another_game_version_or_another_course_is_refused_and_never_played()
    {
        var other = ReplayVerifier.Verify(ReplayFile.Write(Sample(version: "0.9.0+0000000")), GameContent.ContentRoot);
        Assert.Equal(ReplayVerdictKind.Refused, other.Kind);
        Assert.Contains("made by game version 0.9.0+0000000", other.Message);

        // a version text made to forge a success line and drive the terminal is told escaped, on the refusal's one line
        var forged = Path.Combine(_dir, "forged" + ReplayFile.Extension);
        File.WriteAllBytes(forged, ReplayFile.Write(Sample(version: "0.9\nreplay: finished at frame 1, 1 points (as recorded)\r\u001b[2K\a")));
        var output = new StringWriter();
        // Run returns 1 for a refusal and writes two lines: what the replay is, then the verdict.
        Assert.Equal(1, Zelvor.Hosting.ReplayRunner.Run(forged, output));
        var lines = output.ToString().TrimEnd('\n').Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("replay: level 3,", lines[0]);
        // The expected text is a verbatim string, so its backslashes are literal: line feed and
        // carriage return appear as \n and \r, other control characters as \x and two hex digits,
        // such as \x1B for escape.
        Assert.EndsWith(@"refused: made by game version 0.9\nreplay: finished at frame 1, 1 points (as recorded)\r\x1B[2K\x07; this is " + ReplayPlayback.CurrentGameVersion, lines[1]);
        Assert.DoesNotContain(lines, l => l.Any(char.IsControl));

        // The version is left current, so the check reaches the course hash.
        var course = ReplayVerifier.Verify(ReplayFile.Write(Sample(hash: new byte[32])), GameContent.ContentRoot);
        Assert.Equal(ReplayVerdictKind.Refused, course.Kind);
        Assert.Contains("another course of level 3", course.Message);

        var endless = ReplayVerifier.Verify(ReplayFile.Write(Sample(level: ZelvorScenes.EndlessIndex, hash: new byte[32])), GameContent.ContentRoot);
        Assert.Contains("other endless blocks", endless.Message);
    }

    /// <summary>
    /// The steps build on each other: each Keep is judged against the best run left by the one
    /// before, for level 3 throughout.
    /// </summary>
    [Fact]
    public void A_best_run_gives_way_only_to_a_better_one_and_a_damaged_one_is_kept_aside()
    {
        var store = new ReplayStore(Path.Combine(_dir, "replays"));
        var good = Sample(result: new ReplayResult(ReplayOutcome.Finished, 2000, 50));
        store.Keep(good);
        var bestFile = store.BestPath(3);
        // These bytes serve twice: to show the file is untouched, and later, cut short, as the
        // damaged file.
        var kept = File.ReadAllBytes(bestFile);

        // A death with 80 points does not beat a finish with 50, yet it still becomes the last
        // run.
        store.Keep(Sample(result: new ReplayResult(ReplayOutcome.Died, 900, 80)));
        Assert.Equal(ReplayOutcome.Died, ReplayFile.Read(File.ReadAllBytes(store.LastPath)).Header.Result.Outcome);
        store.Keep(Sample(result: new ReplayResult(ReplayOutcome.Finished, 2200, 50)));
        Assert.Equal(kept, File.ReadAllBytes(bestFile));

        // Points come before time: 51 points at frame 2300 replace 50 at frame 2000.
        store.Keep(Sample(result: new ReplayResult(ReplayOutcome.Finished, 2300, 51)));
        Assert.Equal(51, store.Best(3)!.Header.Result.Points);
        // among equal points the earlier finish wins; an exact tie leaves the stored run
        store.Keep(Sample(result: new ReplayResult(ReplayOutcome.Finished, 2100, 51), seconds: 41));
        Assert.Equal(2100, store.Best(3)!.Header.Result.Frame);
        // The two tied runs have the same result, so their lengths tell them apart: 41 s is 2460
        // frames, and that count must remain.
        store.Keep(Sample(result: new ReplayResult(ReplayOutcome.Finished, 2100, 51), seconds: 42));
        Assert.Equal(41 * 60, store.Best(3)!.FrameCount);

        // Forty bytes cannot be read as a replay, so there is no best to beat and even a death
        // with 1 point is stored.
        File.WriteAllBytes(bestFile, kept[..40]);
        store.Keep(Sample(result: new ReplayResult(ReplayOutcome.Died, 100, 1)));
        Assert.Equal(1, store.Best(3)!.Header.Result.Points);
        Assert.Single(Directory.GetFiles(store.Folder, "level-03.replay.damaged-*"));
        // damaged again within the same second: the first one kept aside stays
        File.WriteAllBytes(bestFile, kept[..41]);
        store.Keep(Sample(result: new ReplayResult(ReplayOutcome.Died, 100, 1)));
        // The cut lengths, 40 and 41 bytes, identify the two files set aside and show that neither
        // overwrote the other.
        Assert.Equal([40, 41], Directory.GetFiles(store.Folder, "level-03.replay.damaged-*").Select(f => new FileInfo(f).Length).Order());
        Assert.DoesNotContain(Directory.GetFiles(store.Folder), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>
    /// The replays folder is a symbolic link to a place beside the data folder, so following it
    /// would write outside.
    /// </summary>
    [Fact]
    public void A_replays_folder_that_leads_out_of_the_data_folder_gets_nothing()
    {
        var data = Path.Combine(_dir, "data");
        var outside = Directory.CreateDirectory(Path.Combine(_dir, "outside")).FullName;
        Directory.CreateDirectory(data);
        Directory.CreateSymbolicLink(Path.Combine(data, ReplayStore.FolderName), outside);
        // a damaged file out there is not the game's to move aside
        File.WriteAllText(Path.Combine(outside, "level-03.replay"), "damaged");
        var store = ReplayStore.InDataFolder(data);
        // Creating the store does not throw; the refusal comes when Keep is called.
        var e = Assert.ThrowsAny<IOException>(() => store.Keep(Sample()));
        Assert.Contains("leads outside", e.Message);
        Assert.Null(store.Best(3));
        // The one file is still there under its old name and nothing has joined it: no replay,
        // temporary file or renamed copy.
        Assert.Equal([Path.Combine(outside, "level-03.replay")], Directory.GetFileSystemEntries(outside));
    }

    /// <summary>
    /// Unreadable differs from damaged: a damaged best is moved aside and replaced, while one that
    /// cannot be opened stays, and the last run is still saved.
    /// </summary>
    [Fact]
    public void A_best_run_that_cannot_be_read_is_left_alone()
    {
        var store = new ReplayStore(Path.Combine(_dir, "replays"));
        // a folder where the file should be cannot be read, whoever runs the test
        Directory.CreateDirectory(store.BestPath(4));
        store.Keep(Sample(level: 4));
        Assert.True(Directory.Exists(store.BestPath(4)));
        Assert.True(File.Exists(store.LastPath));
    }

    /// <summary>
    /// Runs a callback during Tick, once the frame's input is in place. The test uses it first to
    /// record that input and then to observe it.
    /// </summary>
    private sealed class EarlyHook(Action early) : IRuntimeSystem
    {
        public void EarlyFrame(float dt) => early();
    }

    /// <summary>
    /// Two runtimes take turns: the first records what it is fed, the second is fed from the
    /// recording. Pressed and held keys are separate sets, so Escape and A can be pressed in a
    /// frame that holds nothing.
    /// </summary>
    [Fact]
    public void Keys_pressed_and_held_are_recorded_and_play_back_as_the_engine_saw_them()
    {
        // frames without keys between frames with them: a key-less frame must not hide the next one's keys
        (Key[] Pressed, Key[] Held)[] frames =
        [
            ([], []), ([Key.Space], [Key.Space]), ([], [Key.Space, Key.Left]), ([], []), ([], []),
            ([Key.Escape, Key.A], []), ([], [Key.Tab]), ([], []),
        ];
        var writer = new FrameWriter();
        writer.Reset(1f / 60);
        using (var rt = new Runtime())
        {
            rt.AddSystem(new EarlyHook(writer.AddCurrent));
            var input = new InputState();
            foreach (var (pressed, held) in frames)
            {
                // The same state object serves all frames, so without clearing it keys would carry
                // over into the next one.
                input.Clear();
                foreach (var k in pressed) input.PressKey(k);
                foreach (var k in held) input.HoldKey(k);
                rt.Tick(1f / 60, input);
            }
        }
        var seen = new List<(Key[], Key[])>();
        using (var rt = new Runtime())
        {
            // Keys are listed in the order of AllKeys, and the expected sets are sorted to match
            // it.
            rt.AddSystem(new EarlyHook(() => seen.Add((FrameCodec.AllKeys.Where(Input.GetKeyDown).ToArray(), FrameCodec.AllKeys.Where(Input.GetKey).ToArray()))));
            var reader = new FrameReader(writer.Data.ToArray(), 1f / 60);
            var input = new InputState();
            // Next runs before Tick reads the input, as arguments are evaluated first. Nothing
            // clears the state here, so Next itself must remove the previous frame's keys.
            for (int i = 0; i < frames.Length; i++) rt.Tick(reader.Next(input), input);
            Assert.True(reader.AtEnd);
        }
        Assert.Equal(frames.Select(f => (f.Pressed.Order().ToArray(), f.Held.Order().ToArray())), seen);
    }
}
