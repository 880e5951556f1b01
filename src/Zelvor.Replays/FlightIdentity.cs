using System.Buffers.Binary;
using System.Security.Cryptography;
using Zelvor.Game;

namespace Zelvor.Replays;

/// <summary>
/// What a run flew, as one SHA-256: the level and its course file, the rocket's place and turn on every
/// frame, and how it ended. Two files that fly the same flight have one identity whatever else they carry
/// (skin, random state, clock, screen, a dressed-up encoding, a course that differs only where the rocket
/// never went), so one run is one place on a board.
/// </summary>
internal sealed class FlightIdentity : IDisposable
{
    private readonly IncrementalHash _sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly byte[] _pose = new byte[12];

    public void Frame(PlayerRocketController? rocket)
    {
        if (rocket is null) return;
        var p = rocket.Transform.Position;
        BinaryPrimitives.WriteSingleLittleEndian(_pose.AsSpan(0), p.X);
        BinaryPrimitives.WriteSingleLittleEndian(_pose.AsSpan(4), p.Y);
        BinaryPrimitives.WriteSingleLittleEndian(_pose.AsSpan(8), rocket.Transform.Rotation);
        _sha.AppendData(_pose);
    }

    /// <summary>The identity, once the run has ended as <paramref name="end"/>.</summary>
    public string Finish(int level, ReadOnlySpan<byte> courseHash, ReplayResult end)
    {
        Span<byte> tail = stackalloc byte[13];
        BinaryPrimitives.WriteInt32LittleEndian(tail, level);
        tail[4] = (byte)end.Outcome;
        BinaryPrimitives.WriteInt32LittleEndian(tail[5..], end.Frame);
        BinaryPrimitives.WriteInt32LittleEndian(tail[9..], end.Points);
        _sha.AppendData(tail);
        _sha.AppendData(courseHash);
        return Convert.ToHexString(_sha.GetHashAndReset());
    }

    public void Dispose() => _sha.Dispose();
}
