/*
 * Turns a Replay into the bytes of a replay file and back, and moves such bytes to and from disk.
 * Write lays the fields out in one flat buffer through its helpers, then Wrap deflates it and adds
 * header and check sum. Read goes the other way: Unwrap checks and inflates the container, then
 * the fields are read and range-checked one after another. The body has no tags or field names, so
 * both sides must keep the same order and encoding, and a change to one needs the same change in
 * the other. Damage found on the way in is thrown as a ReplayFormatException.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Core;

namespace Zelvor.Replays;

/// <summary>
/// The replay file: "ZRPL", the format version (2 bytes), the length of the deflated body (4 bytes), the
/// body, and the first 8 bytes of the body's SHA-256 (so damage anywhere is caught before anything is
/// played). Every count in the body is bounded, so no file can make a reader allocate or loop without end.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".replay";
    private static ReadOnlySpan<byte> Magic => "ZRPL"u8;

    /// <summary>Largest file read (a 40 s run takes a few KB).</summary>
    public const int MaxFileBytes = 8 << 20;
    /// <summary>
    /// Bounds the body after unpacking, which the packed file's size says little about, as a small
    /// file can inflate to a very large one. The byte length of the frames inside it is held to the
    /// same figure.
    /// </summary>
    public const int MaxBodyBytes = 32 << 20;
    /// <summary>About nine hours of frames at 60 a second.</summary>
    public const int MaxFrames = 1 << 21;
    public const int MaxBlocks = 4096;
    public const int MaxRemote = 32;
    /// <summary>Most service events an attempt holds (a banner shown every second of a long run is a few thousand).</summary>
    public const int MaxServiceEvents = 1 << 18;
    /// <summary>The largest screen a replay may ask for: an 8K screen either way up. A window as large as a
    /// file may claim (16384 a side) takes gigabytes and plays at half speed.</summary>
    public const int MaxScreenSide = 8192, MaxScreenPixels = 7680 * 4320;
    internal const int MaxText = 256;
    /// <summary>
    /// The course hash is stored without a length before it, so a hash of any other size would
    /// shift every field after it.
    /// </summary>
    private const int HashBytes = 32;

    /// <summary>Position is kept to 1/256 of a unit and rotation to 1/16 of a degree: plenty for drawing.</summary>
    private const float PositionScale = 256f, RotationScale = 16f, TimeScale = 1000f;

    /// <summary>Writes <paramref name="replay"/> in its format (an old one only for what that format could hold).</summary>
    public static byte[] Write(Replay replay)
    {
        // Checked before anything is built, with the same range of formats that Unwrap accepts.
        if (replay.Format is < Replay.OldestFormat or > Replay.FormatVersion) throw new ArgumentException($"format {replay.Format} is not one this game writes");
        var body = new ByteBuffer();
        var h = replay.Header;
        // Formats below 3 have no start block, so state that differs from its defaults would
        // vanish without a word; it is refused instead. Service events of a kind past Called are
        // refused too, because ReadServices does not accept them in an old format.
        if (replay.Format < 3 && (h.UnlockedSkins != 0 || h.NextBannerAt is not null || h.InterstitialNext || h.Dialog is not null || h.FocusShown || h.Focus != StartFocus.None || h.PlayerDeaths != 0 || h.LevelRecord != 0 || h.OpenLevels != 0
            || h.Services.Any(e => e.Kind > ServiceEventKind.Called)))
            throw new ArgumentException("format " + replay.Format + " holds nothing of how the game stood as the level opened, nor the answers of the ad network and the kit");
        body.Text(h.GameVersion);
        body.VarInt(h.Level);
        body.VarUInt((uint)h.ScreenWidth);
        body.VarUInt((uint)h.ScreenHeight);
        body.Float(h.FrameDelta);
        body.VarInt(h.Seed);
        body.UInt64(h.Random.S0);
        body.UInt64(h.Random.S1);
        body.Float(h.Clock.Now);
        body.Float(h.Clock.Accumulator);
        // Each list is preceded by its count, which the reader checks against a limit before it
        // allocates the array.
        body.VarUInt((uint)h.UsedBlocks.Length);
        foreach (var b in h.UsedBlocks) body.VarInt(b);
        body.VarUInt((uint)h.Remote.Length);
        foreach (var (key, value) in h.Remote)
        {
            body.Text(key);
            body.VarInt(value);
        }
        body.VarInt(h.Skin);
        body.Bytes(h.CourseHash);
        body.Byte((byte)h.Flags);
        WriteServices(body, h.Services);
        body.VarUInt((uint)h.LaunchFrame);
        // The finger count is written only under the flag, and Read looks at the same flag to know
        // whether the count byte is there. Flag and array therefore have to agree before Write is
        // called.
        if (h.Flags.HasFlag(ReplayFlags.FingersAtStart))
        {
            body.Byte((byte)h.FingersAtStart.Length);
            foreach (var (id, x, y) in h.FingersAtStart)
            {
                body.VarInt(id);
                body.Float(x);
                body.Float(y);
            }
        }
        // The start block sits between the fingers and the result. Read makes the same format test
        // at the same place, so an older file goes straight on to the outcome.
        if (replay.Format >= 3) WriteStart(body, h);
        body.Byte((byte)h.Result.Outcome);
        body.VarUInt((uint)h.Result.Frame);
        body.VarInt(h.Result.Points);

        // Frames are encoded to varying sizes, so the number of frames and the number of bytes are
        // stored separately.
        body.VarUInt((uint)replay.FrameCount);
        body.VarUInt((uint)replay.Frames.Length);
        body.Bytes(replay.Frames);
        WritePath(body, replay.Path);
        return Wrap(body.Span, replay.Format);
    }

    /// <summary>How the game stood as the level opened: skins, the ad manager's turn, the dialog left up.</summary>
    private static void WriteStart(ByteBuffer body, ReplayHeader h)
    {
        body.VarUInt((uint)h.UnlockedSkins);
        // One bit covers both numbers: if either is non-zero both are written, so 3 deaths with no
        // record stores 3 and then 0.
        bool counts = h.PlayerDeaths != 0 || h.LevelRecord != 0;
        // Bits from the lowest: 1 banner time, 2 interstitial next, 4 dialog, 8 focus shown, 16
        // and 32 the focus, 64 the two counts, 128 open levels. A banner time, a dialog and a
        // focus of value 1 give 1 + 4 + 16 = 21. The byte is full, and the focus has room for
        // values 0 to 3 only.
        body.Byte((byte)((h.NextBannerAt is null ? 0 : 1) | (h.InterstitialNext ? 2 : 0) | (h.Dialog is null ? 0 : 4) | (h.FocusShown ? 8 : 0) | ((int)h.Focus << 4)
            | (counts ? 64 : 0) | (h.OpenLevels != 0 ? 128 : 0)));
        if (h.NextBannerAt is { } banner) body.Float(banner);
        if (counts)
        {
            // A negative count is stored as 0. Cast directly, -1 would become 4294967295, which
            // Counted refuses when the file is read.
            body.VarUInt((uint)Math.Max(0, h.PlayerDeaths));
            body.VarUInt((uint)Math.Max(0, h.LevelRecord));
        }
        if (h.OpenLevels != 0) body.UInt64(h.OpenLevels);
        // The dialog comes last in the block, so with none up there is nothing more to write and
        // its bit is already clear.
        if (h.Dialog is not { } d) return;
        body.Text(d.Title);
        body.Text(d.Message);
        body.Text(d.OkLabel);
        body.Text(d.CancelLabel);
        body.Byte((byte)((d.ShowCancel ? 1 : 0) | (d.TimeoutAt is null ? 0 : 2)));
        body.Byte((byte)d.Ok);
        body.Byte((byte)d.Cancel);
        if (d.TimeoutAt is { } at) body.Float(at);
    }

    /// <summary>
    /// Mirrors WriteStart: the flag byte tells which optional values follow, and they must be taken
    /// in the order banner, counts, levels, dialog. Values whose bit is clear come back as null or
    /// 0.
    /// </summary>
    private static (int Skins, float? Banner, bool Interstitial, DialogState? Dialog, bool FocusShown, StartFocus Focus, int Deaths, int Record, ulong Levels) ReadStart(ref ByteReader r)
    {
        // A mask of the level bits a file may set: ones from bit 0 up to EndlessLevel, less bits 0
        // and 1. Were EndlessLevel 5, it would be 63 with 3 taken out, which is 60, or bits 2 to
        // 5.
        const ulong levelBits = ((1UL << (PlayerData.EndlessLevel + 1)) - 1) & ~3UL;
        uint skins = r.VarUInt();
        // Refused here because the cast to int further down would turn a larger value negative.
        if (skins > int.MaxValue) throw new ReplayFormatException("the file's unlocked skins are out of range (damaged)");
        int bits = r.Byte();
        var focus = (StartFocus)((bits >> 4) & 3);
        // the focus is on a dialog's button only while a dialog is up
        if (!Enum.IsDefined(focus) || (focus != StartFocus.None && (bits & 4) == 0))
            throw new ReplayFormatException($"the file's start flags {bits} are unknown (damaged)");
        float? banner = (bits & 1) != 0 ? r.Float() : null;
        bool shown = (bits & 8) != 0;
        int deaths = 0, record = 0;
        if ((bits & 64) != 0)
        {
            deaths = Counted(r.VarUInt(), "deaths");
            record = Counted(r.VarUInt(), "record");
        }
        ulong levels = (bits & 128) != 0 ? r.UInt64() : 0;
        if ((levels & ~levelBits) != 0) throw new ReplayFormatException("the file opens levels that do not exist (damaged)");
        if ((bits & 4) == 0) return ((int)skins, banner, (bits & 2) != 0, null, shown, focus, deaths, record, levels);
        string title = r.Text(MaxText), message = r.Text(MaxText), ok = r.Text(MaxText), cancel = r.Text(MaxText);
        int dialogBits = r.Byte();
        // Only bit 1 (show the cancel button) and bit 2 (a timeout follows) have a meaning; a
        // higher bit means the bytes are not what WriteStart wrote.
        if ((dialogBits & ~3) != 0) throw new ReplayFormatException($"the file's dialog flags {dialogBits} are unknown (damaged)");
        var okAction = ActionOf(r.Byte());
        var cancelAction = ActionOf(r.Byte());
        float? at = (dialogBits & 2) != 0 ? r.Float() : null;
        return ((int)skins, banner, (bits & 2) != 0, new DialogState(title, message, ok, cancel, (dialogBits & 1) != 0, okAction, cancelAction, at), shown, focus, deaths, record, levels);
    }

    private static int Counted(uint n, string what) =>
        n <= int.MaxValue ? (int)n : throw new ReplayFormatException($"the file's {what} is out of range (damaged)");

    /// <summary>
    /// A cast from byte to an enum succeeds for any number, so the value has to be looked up before
    /// it is used.
    /// </summary>
    private static DialogAction ActionOf(byte b) =>
        Enum.IsDefined((DialogAction)b) ? (DialogAction)b : throw new ReplayFormatException($"a dialog button's action {b} is unknown (damaged)");

    /// <summary>Each event: the frames since the one before, its kind, and the screen or callback when it has one.</summary>
    private static void WriteServices(ByteBuffer body, ServiceEvent[] events)
    {
        body.VarUInt((uint)events.Length);
        int frame = 0;
        foreach (var e in events)
        {
            // Stores the gap to the latest frame so far: events at 10, 10 and 25 become 10, 0 and
            // 15. An event earlier than its predecessor gets a gap of 0, so 10, 8, 12 is stored as
            // 10, 0, 2 and reads back as 10, 10, 12. Keeping the larger frame as the base holds
            // the writer in step with the reader's running sum.
            body.VarUInt((uint)Math.Max(0, e.Frame - frame));
            frame = Math.Max(frame, e.Frame);
            body.Byte((byte)e.Kind);
            // The reader asks HasWhat of an event built from its frame and kind alone, so the
            // answer must not depend on What.
            if (e.HasWhat) body.Byte(e.What);
        }
    }

    private static ServiceEvent[] ReadServices(ref ByteReader r, int frames, int format)
    {
        // The highest kind allowed for the format, matching the check in Write; a later kind in an
        // old file counts as damage.
        var last = format >= 3 ? ServiceEventKind.LoginAnswered : ServiceEventKind.Called;
        var events = new ServiceEvent[r.Count(MaxServiceEvents, "service events")];
        // A long, so that adding any unsigned 32-bit gap cannot wrap round and slip past the check
        // below.
        long frame = 0;
        for (int i = 0; i < events.Length; i++)
        {
            frame += r.VarUInt();
            if (frame > frames) throw new ReplayFormatException($"a service event is at frame {frame}, after the file's {frames} frames (damaged)");
            var kind = (ServiceEventKind)r.Byte();
            if (!Enum.IsDefined(kind) || kind > last) throw new ReplayFormatException($"a service event of kind {(byte)kind} is unknown (damaged)");
            var e = new ServiceEvent((int)frame, kind);
            events[i] = e.HasWhat ? e with { What = r.Byte() } : e;
        }
        return events;
    }

    /// <summary>
    /// Each sample is rounded to whole steps and stored as the difference from the previous rounded
    /// sample. X going from 1 to 1.5 units is 256 and then 384 steps, stored as 256 and 128. Taking
    /// differences of rounded values, not of the floats, keeps rounding errors from adding up along
    /// the path.
    /// </summary>
    internal static void WritePath(ByteBuffer body, ReadOnlySpan<GhostSample> path)
    {
        body.VarUInt((uint)path.Length);
        int t = 0, x = 0, y = 0, r = 0;
        foreach (var s in path)
        {
            int nt = (int)MathF.Round(s.Time * TimeScale), nx = Quantise(s.X, PositionScale), ny = Quantise(s.Y, PositionScale), nr = Quantise(s.Rotation, RotationScale);
            // Time is stored unsigned, so it cannot go back: a sample earlier than the one before
            // gets a step of 0, and the later time stays as the base.
            body.VarUInt((uint)Math.Max(0, nt - t));
            body.VarInt(nx - x);
            body.VarInt(ny - y);
            body.VarInt(nr - r);
            t = Math.Max(t, nt);
            (x, y, r) = (nx, ny, nr);
        }
    }

    /// <summary>
    /// The clamp keeps the result inside an int and also the difference of two results: from -1e9
    /// to 1e9 is 2e9, under the int limit of about 2.147e9. At 256 steps a unit, positions are cut
    /// off at 3,906,250 units.
    /// </summary>
    private static int Quantise(float v, float scale) => (int)Math.Clamp(MathF.Round(v * scale), -1e9f, 1e9f);

    internal static byte[] Wrap(ReadOnlySpan<byte> body, int format = Replay.FormatVersion)
    {
        using var ms = new MemoryStream();
        ms.Write(Magic);
        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head, (ushort)format);
        ms.Write(head[..2]);
        ms.Write(head[2..]); // the length, filled below
        long start = ms.Position;
        // The deflate stream must be closed before the position is read, since closing it writes
        // out the last packed bytes. It leaves the memory stream open for the check sum.
        using (var z = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(body);
        int packed = (int)(ms.Position - start);
        // The hash is of the body before packing, so Unwrap can compare it only once the body is
        // inflated.
        ms.Write(Sha256.HashData(body).AsSpan(0, 8));
        var bytes = ms.ToArray();
        // Offset 6 is past the 4 bytes of magic and the 2 of the format. The length is known only
        // after packing, so it is set in the finished array.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(6), packed);
        return bytes;
    }

    /// <summary>Whether a replay may ask for a screen of this size (the recorder records no attempt on a larger one).</summary>
    public static bool ScreenFits(int width, int height) =>
        width >= 1 && height >= 1 && width <= MaxScreenSide && height <= MaxScreenSide && (long)width * height <= MaxScreenPixels;

    /// <summary>Reads a replay; anything wrong with it is a <see cref="ReplayFormatException"/> with one line saying what.</summary>
    public static Replay Read(ReadOnlySpan<byte> file)
    {
        // The length and check sum are verified before the first field is read; the checks after
        // this are on the values themselves.
        var body = Unwrap(file, out int format);
        var r = new ByteReader(body);
        var version = r.Text(MaxText);
        int level = r.VarInt();
        if (level < PlayerData.FirstLevel || level > PlayerData.EndlessLevel) throw new ReplayFormatException($"the file is for level {level}, which does not exist");
        // A stored size above int.MaxValue turns negative in the cast (4294967295 becomes -1), and
        // the test for less than 1 then refuses it.
        int w = (int)r.VarUInt(), hgt = (int)r.VarUInt();
        if (w < 1 || hgt < 1) throw new ReplayFormatException($"the file's screen {w}x{hgt} is out of range (damaged)");
        if (!ScreenFits(w, hgt))
            throw new ReplayFormatException(string.Create(CultureInfo.InvariantCulture,
                $"the file asks for a {w}x{hgt} screen; a replay may ask for at most {MaxScreenSide} a side and {MaxScreenPixels} pixels (7680x4320)"));
        float delta = r.Float();
        if (delta <= 0 || delta > 1) throw new ReplayFormatException("the file's frame delta is out of range (damaged)");
        int seed = r.VarInt();
        var random = new RandomState(r.UInt64(), r.UInt64());
        var clock = new ClockState(r.Float(), r.Float());
        var used = new int[r.Count(MaxBlocks, "used blocks")];
        for (int i = 0; i < used.Length; i++) used[i] = r.VarInt();
        var remote = new (string, int)[r.Count(MaxRemote, "remote values")];
        for (int i = 0; i < remote.Length; i++) remote[i] = (r.Text(MaxText), r.VarInt());
        int skin = r.VarInt();
        var hash = r.Bytes(HashBytes).ToArray();
        var flags = (ReplayFlags)r.Byte();
        // The file's own frame count comes later in the body, so events are held to MaxFrames for
        // now and compared with the real count once it is known.
        var services = ReadServices(ref r, MaxFrames, format);
        // Capped instead of cast, so a huge value stays large and fails the comparison with the
        // frame count below, where a negative one would pass.
        int launch = (int)Math.Min(r.VarUInt(), int.MaxValue);
        (int, float, float)[] held = [];
        if (flags.HasFlag(ReplayFlags.FingersAtStart))
        {
            int n = r.Byte();
            if (n > FrameCodec.MaxFingers) throw new ReplayFormatException($"the file holds {n} fingers at its start, more than {FrameCodec.MaxFingers} (damaged)");
            held = new (int, float, float)[n];
            for (int i = 0; i < n; i++) held[i] = (r.VarInt(), r.Float(), r.Float());
        }
        // For older formats the default tuple stands in: zeros, false and null, the same values
        // Write demands of a replay in such a format.
        var start = format >= 3 ? ReadStart(ref r) : default;
        byte outcome = r.Byte();
        if (outcome > (byte)ReplayOutcome.Finished) throw new ReplayFormatException($"the file's outcome {outcome} is unknown (damaged)");
        int endFrame = (int)Math.Min(r.VarUInt(), int.MaxValue);
        int points = r.VarInt();

        int frames = r.Count(MaxFrames, "frames");
        int frameBytes = r.Count(MaxBodyBytes, "bytes of frames");
        var frameData = r.Bytes(frameBytes).ToArray();
        // Equality is allowed, as the result may fall on the last frame: with 600 frames, 600
        // passes and 601 is refused.
        if (endFrame > frames) throw new ReplayFormatException($"the file's result is at frame {endFrame} but it holds {frames} frames (damaged)");
        // Looking at the last event is enough, because gaps are unsigned and the frames can only
        // rise or stay equal.
        if (services.Length > 0 && services[^1].Frame > frames) throw new ReplayFormatException($"a service event is at frame {services[^1].Frame} but the file holds {frames} frames (damaged)");
        if (launch > frames) throw new ReplayFormatException($"the file's launch is at frame {launch} but it holds {frames} frames (damaged)");
        FrameReader.Check(frameData, frames, delta);
        // Allows one point for each frame and one more.
        var path = ReadPath(ref r, frames + 1);
        // Bytes left over mean that writer and reader disagree about the layout, so the fields
        // read so far cannot be relied on.
        if (!r.AtEnd) throw new ReplayFormatException("the file has data after its end (damaged)");

        return new Replay
        {
            Header = new ReplayHeader
            {
                GameVersion = version,
                Level = level,
                ScreenWidth = w,
                ScreenHeight = hgt,
                FrameDelta = delta,
                Seed = seed,
                Random = random,
                Clock = clock,
                UsedBlocks = used,
                Remote = remote,
                Skin = skin,
                CourseHash = hash,
                Flags = flags,
                Services = services,
                FingersAtStart = held,
                UnlockedSkins = start.Skins,
                NextBannerAt = start.Banner,
                InterstitialNext = start.Interstitial,
                Dialog = start.Dialog,
                FocusShown = start.FocusShown,
                Focus = start.Focus,
                PlayerDeaths = start.Deaths,
                LevelRecord = start.Record,
                OpenLevels = start.Levels,
                LaunchFrame = launch,
                Result = new ReplayResult((ReplayOutcome)outcome, endFrame, points),
            },
            FrameCount = frames,
            Frames = frameData,
            Path = path,
            Format = format,
        };
    }

    /// <summary>A path as it reads back from a file (positions and turns kept to the file's precision).</summary>
    public static GhostSample[] AsWritten(ReadOnlySpan<GhostSample> path)
    {
        // Goes through the real encoder and decoder, so the result has the rounding of a saved
        // path whatever the scales are. A path that was read from a file can then be compared with
        // one treated this way.
        var body = new ByteBuffer();
        WritePath(body, path);
        var r = new ByteReader(body.Span);
        return ReadPath(ref r, path.Length);
    }

    private static GhostSample[] ReadPath(ref ByteReader r, int max)
    {
        var path = new GhostSample[r.Count(max, "path points")];
        // Sums are kept in whole steps and divided only when a sample is made, so no float error
        // builds up. They are longs because many 32-bit differences can add up past an int.
        long t = 0, x = 0, y = 0, rot = 0;
        for (int i = 0; i < path.Length; i++)
        {
            t += r.VarUInt();
            x += r.VarInt();
            y += r.VarInt();
            rot += r.VarInt();
            path[i] = new GhostSample(t / TimeScale, x / PositionScale, y / PositionScale, rot / RotationScale);
        }
        return path;
    }

    private static byte[] Unwrap(ReadOnlySpan<byte> file, out int format)
    {
        // 18 bytes is the header of 4 + 2 + 4 and the check sum of 8, with nothing packed between.
        // The test also makes the fixed offsets below valid.
        if (file.Length < 18 || !file[..4].SequenceEqual(Magic)) throw new ReplayFormatException("not a replay file");
        format = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (format is < Replay.OldestFormat or > Replay.FormatVersion)
            throw new ReplayFormatException($"replay format {format}; this game reads formats {Replay.OldestFormat} to {Replay.FormatVersion}");
        int packed = BinaryPrimitives.ReadInt32LittleEndian(file[6..]);
        // The packed length must account for every byte: a file of 118 bytes has to say 100. Both
        // a cut file and one with bytes added fail here, before anything is inflated.
        if (packed < 0 || 10 + packed + 8 != file.Length) throw new ReplayFormatException("the file's length does not match its header (truncated or damaged)");
        byte[] body;
        try
        {
            using var input = new MemoryStream(file.Slice(10, packed).ToArray(), writable: false);
            using var z = new DeflateStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = z.Read(chunk, 0, chunk.Length)) > 0)
            {
                // Tested before each chunk is kept, so unpacking stops as soon as the limit would
                // be passed, not after the whole body is in memory.
                if (output.Length + n > MaxBodyBytes) throw new ReplayFormatException($"the file unpacks to more than {MaxBodyBytes >> 20} MB (hostile or damaged)");
                output.Write(chunk, 0, n);
            }
            body = output.ToArray();
        }
        catch (InvalidDataException) { throw new ReplayFormatException("the file's packed data is damaged"); }
        if (!Sha256.HashData(body).AsSpan(0, 8).SequenceEqual(file[^8..])) throw new ReplayFormatException("the file's check sum does not match (damaged)");
        return body;
    }

    /// <summary>Reads a file through a bounded reader; refuses links, folders and oversized files.</summary>
    public static byte[] ReadBytes(string path)
    {
        var info = new FileInfo(path);
        // The link test comes first, so a link whose target is gone is reported as a link and not
        // as a missing file.
        if (info.LinkTarget is not null) throw new ReplayFormatException("is a link; replays are read from real files only");
        if (!info.Exists) throw new ReplayFormatException("no such file");
        // Only the size error is turned into a ReplayFormatException; other read errors reach the
        // caller as they are.
        try { return BoundedFile.ReadAllBytes(path, MaxFileBytes); }
        catch (FileTooLargeException) { throw new ReplayFormatException($"is larger than {MaxFileBytes >> 20} MB; not a replay"); }
    }

    /// <summary>Writes through a temporary file and a rename, so a crash leaves the old file or the new one, never half of one.</summary>
    public static void WriteAtomic(string path, byte[] bytes, string? within = null) => AtomicFile.WriteAllBytes(path, bytes, within);
}
