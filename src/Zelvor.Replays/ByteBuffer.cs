/*
 * Packs replay data into compact little-endian bytes and reads it back. The writer appends at
 * Length and the reader advances Position, and nothing in the bytes names a field or its type, so
 * reads must mirror the writes in order and kind. Integers go out seven bits a byte, and texts
 * carry their byte count in front. The writer checks no values; the reader refuses bad ones by
 * throwing, so callers need no error codes.
 */
using System.Buffers.Binary;

namespace Zelvor.Replays;

/// <summary>A growing byte buffer kept between attempts, so writing a frame allocates nothing once it has grown.</summary>
internal sealed class ByteBuffer(int capacity = 4096)
{
    private byte[] _data = new byte[capacity];
    public int Length { get; private set; }

    public void Clear() => Length = 0;

    /// <summary>
    /// A view of the live array, not a copy: use it before the next write or Clear, since later
    /// writes may overwrite these bytes or move on to a larger array.
    /// </summary>
    public ReadOnlySpan<byte> Span => _data.AsSpan(0, Length);

    private void Room(int n)
    {
        // Each writer calls this before touching the array; at least doubling keeps the copying
        // rare.
        if (Length + n <= _data.Length) return;
        Array.Resize(ref _data, Math.Max(_data.Length * 2, Length + n));
    }

    public void Byte(byte b)
    {
        Room(1);
        _data[Length++] = b;
    }

    public void Float(float f)
    {
        Room(4);
        BinaryPrimitives.WriteSingleLittleEndian(_data.AsSpan(Length), f);
        Length += 4;
    }

    public void UInt64(ulong v)
    {
        Room(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_data.AsSpan(Length), v);
        Length += 8;
    }

    public void VarUInt(uint v)
    {
        // Five bytes is the most a 32-bit value needs at seven bits each.
        Room(5);
        while (v >= 0x80)
        {
            // The high bit says that more bytes follow, lowest bits first: 300 becomes AC 02.
            _data[Length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _data[Length++] = (byte)v;
    }

    /// <summary>Small numbers of either sign take few bytes (zigzag).</summary>
    public void VarInt(int v) => VarUInt((uint)((v << 1) ^ (v >> 31)));

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Room(bytes.Length);
        bytes.CopyTo(_data.AsSpan(Length));
        Length += bytes.Length;
    }

    public void Text(string s)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(s);
        VarUInt((uint)bytes.Length);
        Bytes(bytes);
    }
}

/// <summary>Reads what <see cref="ByteBuffer"/> wrote; every read past the end or out of range is a <see cref="ReplayFormatException"/>.</summary>
internal ref struct ByteReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;
    public int Position { get; private set; }
    public readonly bool AtEnd => Position >= _data.Length;

    private static ReplayFormatException Truncated() => new("the file ends in the middle of its data (truncated or damaged)");

    public byte Byte()
    {
        if (Position >= _data.Length) throw Truncated();
        return _data[Position++];
    }

    public float Float()
    {
        if (Position + 4 > _data.Length) throw Truncated();
        float f = BinaryPrimitives.ReadSingleLittleEndian(_data[Position..]);
        Position += 4;
        // NaN and infinities stop here, so callers' range checks only ever compare real numbers.
        if (!float.IsFinite(f)) throw new ReplayFormatException("a number in the file is not finite (damaged)");
        return f;
    }

    public ulong UInt64()
    {
        if (Position + 8 > _data.Length) throw Truncated();
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(_data[Position..]);
        Position += 8;
        return v;
    }

    public uint VarUInt()
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = Byte();
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new ReplayFormatException("a number in the file is too long (damaged)");
    }

    public int VarInt()
    {
        uint u = VarUInt();
        // Undoes the zigzag, where the lowest bit holds the sign: -2 was written as 3, and 3 gives
        // 1 ^ -1 = -2.
        return (int)(u >> 1) ^ -(int)(u & 1);
    }

    /// <summary>A count no larger than <paramref name="max"/>.</summary>
    public int Count(int max, string what)
    {
        uint n = VarUInt();
        // Compared while still unsigned, so a huge count is refused before the cast could turn it
        // negative.
        if (n > max) throw new ReplayFormatException($"the file claims {n} {what}, more than the {max} a replay may hold");
        return (int)n;
    }

    public ReadOnlySpan<byte> Bytes(int n)
    {
        if (n < 0 || Position + n > _data.Length) throw Truncated();
        var s = _data.Slice(Position, n);
        Position += n;
        return s;
    }

    public string Text(int maxBytes)
    {
        int n = Count(maxBytes, "bytes of text");
        // The strict decoder throws on invalid bytes instead of putting replacement characters in
        // the text.
        try { return new System.Text.UTF8Encoding(false, true).GetString(Bytes(n)); }
        catch (System.Text.DecoderFallbackException) { throw new ReplayFormatException("a text in the file is not UTF-8 (damaged)"); }
    }
}
