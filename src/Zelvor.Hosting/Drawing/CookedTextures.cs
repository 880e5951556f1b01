using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using Microsoft.Win32.SafeHandles;

namespace Zelvor.Hosting;

/// <summary>
/// An SVG's pixels cooked ahead at a few sizes (<c>name.tex</c> beside it): rows of premultiplied RGBA as a
/// texture takes them, each raster compressed on its own, so the window fills its textures without the
/// picture library and without rasterising. Like <see cref="CookedArt"/>, a file counts only while it was
/// cooked from the SVG beside it byte for byte and its own bytes are whole; a size it lacks is drawn from
/// the picture instead. This class never touches the picture library, so reading these loads none of it.
/// </summary>
public sealed class CookedTextures
{
    /// <summary>The side in pixels of the window's icon, cooked at that size from its SVG.</summary>
    public const int IconSide = 128;

    private static ReadOnlySpan<byte> Magic => "ZTX1"u8;
    private const int FixedHeader = 4 + 8 + 16 + 2;
    private const int EntryBytes = 4 + 2 + 2 + 4 + 4 + 8;

    /// <summary>One cooked raster: the scale it was drawn at, its pixel size and where its compressed rows lie in the file.</summary>
    public readonly record struct Raster(float Scale, int Width, int Height, long Offset, int Length);

    /// <summary>The picture's design rectangle (its cull rectangle: left, top, width, height).</summary>
    public (float Left, float Top, float Width, float Height) Design { get; }

    public IReadOnlyList<Raster> Rasters { get; }

    /// <summary>The cooked file this was read from.</summary>
    public string File { get; }

    private CookedTextures(string file, (float, float, float, float) design, Raster[] rasters)
    {
        File = file;
        Design = design;
        Rasters = rasters;
    }

    /// <summary>Where the cooked textures of <paramref name="svgFile"/> live.</summary>
    public static string PathOf(string svgFile) => Path.ChangeExtension(svgFile, ".tex");

    /// <summary>The raster drawn at exactly this scale, if cooked.</summary>
    public Raster? Find(float scale)
    {
        foreach (var r in Rasters)
            if (r.Scale == scale) return r;
        return null;
    }

    /// <summary>
    /// The cooked textures of an SVG file: null with no problem when there are none, null with the problem
    /// to say when there is a file that does not belong to the SVG (edited since) or is damaged. Every
    /// raster's bytes are checked here, once, so decoding later trusts them.
    /// </summary>
    public static CookedTextures? TryRead(string svgFile, out string? problem)
    {
        problem = null;
        var file = PathOf(svgFile);
        try
        {
            if (!System.IO.File.Exists(file)) return null;
            using var handle = System.IO.File.OpenHandle(file);
            long length = RandomAccess.GetLength(handle);
            Span<byte> head = stackalloc byte[FixedHeader];
            if (length < FixedHeader || RandomAccess.Read(handle, head, 0) != FixedHeader || !head[..4].SequenceEqual(Magic))
                return Damaged(file, "it is not a cooked texture file", out problem);
            if (BinaryPrimitives.ReadUInt64LittleEndian(head[4..]) != Fnv.Hash(System.IO.File.ReadAllBytes(svgFile)))
            {
                problem = $"Art: the cooked textures {file} were made from another version of its SVG (run zelvor-tools cook-art); it is drawn from the SVG";
                return null;
            }
            var design = (F(head[12..]), F(head[16..]), F(head[20..]), F(head[24..]));
            int count = BinaryPrimitives.ReadUInt16LittleEndian(head[28..]);
            var table = new byte[count * EntryBytes];
            if (RandomAccess.Read(handle, table, FixedHeader) != table.Length) return Damaged(file, "it ends early", out problem);
            var rasters = new Raster[count];
            var chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var e = table.AsSpan(i * EntryBytes, EntryBytes);
                    var r = new Raster(F(e), BinaryPrimitives.ReadUInt16LittleEndian(e[4..]), BinaryPrimitives.ReadUInt16LittleEndian(e[6..]),
                        BinaryPrimitives.ReadUInt32LittleEndian(e[8..]), (int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]));
                    if (r.Width <= 0 || r.Height <= 0 || r.Offset + r.Length > length || HashOf(handle, r, chunk) != BinaryPrimitives.ReadUInt64LittleEndian(e[16..]))
                        return Damaged(file, "its bytes are damaged", out problem);
                    rasters[i] = r;
                }
            }
            finally { ArrayPool<byte>.Shared.Return(chunk); }
            return new CookedTextures(file, design, rasters);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Damaged(file, e.Message, out problem);
        }
    }

    private static CookedTextures? Damaged(string file, string why, out string? problem)
    {
        problem = $"Art: cannot use the cooked textures {file}: {why}; it is drawn from the SVG";
        return null;
    }

    private static float F(ReadOnlySpan<byte> b) => BinaryPrimitives.ReadSingleLittleEndian(b);

    private static ulong HashOf(SafeFileHandle handle, Raster r, byte[] chunk)
    {
        var h = Fnv.Start;
        for (long at = 0; at < r.Length;)
        {
            int n = RandomAccess.Read(handle, chunk.AsSpan(0, (int)Math.Min(chunk.Length, r.Length - at)), r.Offset + at);
            if (n <= 0) throw new IOException("the file ends early");
            h = Fnv.Add(h, chunk.AsSpan(0, n));
            at += n;
        }
        return h;
    }

    /// <summary>
    /// Decodes a raster's rows top to bottom into <paramref name="strip"/>, a band of whole rows at a time,
    /// handing each band to <paramref name="band"/> (first row, rows) before the next overwrites it: the
    /// pixels go from the file to their texture through this one buffer. <paramref name="work"/> is a
    /// scratch buffer of any size (the compressed bytes pass through it). Throws
    /// <see cref="InvalidDataException"/> when the rows do not decode.
    /// </summary>
    public void Decode(Raster raster, byte[] strip, byte[] work, Action<int, int> band)
    {
        int rowBytes = raster.Width * 4;
        int perBand = strip.Length / rowBytes;
        if (perBand < 2 || work.Length < rowBytes + 1024) throw new ArgumentException("the buffers are too small for the raster");
        using var handle = System.IO.File.OpenHandle(File);
        var reader = new Reader(handle, raster, work.AsMemory(rowBytes));
        var previous = work.AsSpan(0, rowBytes);
        previous.Clear();
        Span<byte> filter = stackalloc byte[1];
        var decoder = new BrotliDecoder();
        try
        {
            for (int y = 0; y < raster.Height;)
            {
                int rows = Math.Min(perBand, raster.Height - y);
                for (int i = 0; i < rows; i++)
                {
                    var row = strip.AsSpan(i * rowBytes, rowBytes);
                    reader.Fill(ref decoder, filter);
                    reader.Fill(ref decoder, row);
                    Unfilter(filter[0], row, i == 0 ? previous : strip.AsSpan((i - 1) * rowBytes, rowBytes));
                }
                strip.AsSpan((rows - 1) * rowBytes, rowBytes).CopyTo(previous);
                band(y, rows);
                y += rows;
            }
        }
        finally { decoder.Dispose(); }
    }

    /// <summary>A whole raster's pixels in one array (rows top to bottom, RGBA premultiplied).</summary>
    public byte[] DecodeAll(Raster raster)
    {
        var all = new byte[raster.Width * raster.Height * 4];
        int rowBytes = raster.Width * 4;
        var strip = new byte[Math.Max(2, 16384 / rowBytes + 1) * rowBytes];
        var work = new byte[rowBytes + 16384];
        Decode(raster, strip, work, (y, rows) => strip.AsSpan(0, rows * rowBytes).CopyTo(all.AsSpan(y * rowBytes)));
        return all;
    }

    /// <summary>The compressed bytes of one raster, read a buffer at a time and fed to the decoder.</summary>
    private struct Reader(SafeFileHandle handle, Raster raster, Memory<byte> input)
    {
        private long _read;
        private int _start, _end;

        public void Fill(ref BrotliDecoder decoder, Span<byte> destination)
        {
            while (destination.Length > 0)
            {
                var status = decoder.Decompress(input.Span[_start.._end], destination, out int used, out int wrote);
                _start += used;
                destination = destination[wrote..];
                if (status == OperationStatus.InvalidData) throw new InvalidDataException("the rows do not decode");
                if (destination.Length == 0) return;
                if (status == OperationStatus.Done) throw new InvalidDataException("the rows end early");
                if (status == OperationStatus.NeedMoreData || _start == _end)
                {
                    if (_read >= raster.Length) throw new InvalidDataException("the rows end early");
                    int n = RandomAccess.Read(handle, input.Span[..(int)Math.Min(input.Length, raster.Length - _read)], raster.Offset + _read);
                    if (n <= 0) throw new InvalidDataException("the rows end early");
                    _read += n;
                    (_start, _end) = (0, n);
                }
            }
        }
    }

    // each row is stored as the difference from a guess, as PNG does: the guess that leaves the smallest
    // differences in that row, which the compressor then packs far tighter than the pixels themselves
    private const byte None = 0, Left = 1, Up = 2, Paeth = 3;

    private static void Unfilter(byte kind, Span<byte> row, ReadOnlySpan<byte> up)
    {
        switch (kind)
        {
            case None: return;
            case Left:
                for (int i = 4; i < row.Length; i++) row[i] += row[i - 4];
                return;
            case Up:
                for (int i = 0; i < row.Length; i++) row[i] += up[i];
                return;
            case Paeth:
                for (int i = 0; i < row.Length; i++)
                    row[i] += Predict(i >= 4 ? row[i - 4] : (byte)0, up[i], i >= 4 ? up[i - 4] : (byte)0);
                return;
            default: throw new InvalidDataException($"unknown row filter {kind}");
        }
    }

    private static byte Predict(byte a, byte b, byte c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The bytes of a cooked file for the SVG bytes <paramref name="svg"/>: its design rectangle and the given
    /// rasters, each with the scale it was drawn at (rows top to bottom, RGBA premultiplied, <c>width × height × 4</c> bytes).
    /// </summary>
    public static byte[] Cook(ReadOnlySpan<byte> svg, (float Left, float Top, float Width, float Height) design,
        IReadOnlyList<(float Scale, byte[] Rgba, int Width, int Height)> rasters)
    {
        if (rasters.Count > ushort.MaxValue) throw new ArgumentException("too many rasters", nameof(rasters));
        var payloads = rasters.Select(r => Compress(r.Rgba, r.Width, r.Height)).ToArray();
        int tableEnd = FixedHeader + rasters.Count * EntryBytes;
        var file = new byte[tableEnd + payloads.Sum(p => p.Length)];
        var s = file.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt64LittleEndian(s[4..], Fnv.Hash(svg));
        BinaryPrimitives.WriteSingleLittleEndian(s[12..], design.Left);
        BinaryPrimitives.WriteSingleLittleEndian(s[16..], design.Top);
        BinaryPrimitives.WriteSingleLittleEndian(s[20..], design.Width);
        BinaryPrimitives.WriteSingleLittleEndian(s[24..], design.Height);
        BinaryPrimitives.WriteUInt16LittleEndian(s[28..], (ushort)rasters.Count);
        int at = tableEnd;
        for (int i = 0; i < rasters.Count; i++)
        {
            var (scale, _, w, h) = rasters[i];
            if (w is <= 0 or > ushort.MaxValue || h is <= 0 or > ushort.MaxValue) throw new ArgumentException("a raster's size is out of range", nameof(rasters));
            var e = s.Slice(FixedHeader + i * EntryBytes, EntryBytes);
            BinaryPrimitives.WriteSingleLittleEndian(e, scale);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], (ushort)w);
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], (ushort)h);
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)at);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)payloads[i].Length);
            BinaryPrimitives.WriteUInt64LittleEndian(e[16..], Fnv.Hash(payloads[i]));
            payloads[i].CopyTo(s[at..]);
            at += payloads[i].Length;
        }
        return file;
    }

    private static byte[] Compress(byte[] rgba, int w, int h)
    {
        int rowBytes = w * 4;
        if (rgba.Length < rowBytes * h) throw new ArgumentException("a raster has fewer bytes than its size", nameof(rgba));
        var filtered = new byte[(rowBytes + 1) * h];
        var trial = new byte[rowBytes];
        var zero = new byte[rowBytes];
        for (int y = 0; y < h; y++)
        {
            var row = rgba.AsSpan(y * rowBytes, rowBytes);
            var up = y > 0 ? rgba.AsSpan((y - 1) * rowBytes, rowBytes) : zero;
            long best = long.MaxValue;
            var dest = filtered.AsSpan(y * (rowBytes + 1), rowBytes + 1);
            for (byte kind = None; kind <= Paeth; kind++)
            {
                for (int i = 0; i < rowBytes; i++)
                {
                    byte a = i >= 4 ? row[i - 4] : (byte)0, c = i >= 4 ? up[i - 4] : (byte)0;
                    trial[i] = kind switch
                    {
                        Left => (byte)(row[i] - a),
                        Up => (byte)(row[i] - up[i]),
                        Paeth => (byte)(row[i] - Predict(a, up[i], c)),
                        _ => row[i],
                    };
                }
                long cost = 0;
                foreach (var b in trial) cost += Math.Abs((int)(sbyte)b);
                if (cost >= best) continue;
                best = cost;
                dest[0] = kind;
                trial.CopyTo(dest[1..]);
            }
        }
        var output = new byte[BrotliEncoder.GetMaxCompressedLength(filtered.Length)];
        // a small window: the decoder keeps a buffer of its size while it decodes
        if (!BrotliEncoder.TryCompress(filtered, output, out int written, quality: 11, window: 18))
            throw new InvalidOperationException("the rows did not compress");
        return output[..written];
    }
}
