using System.Buffers.Binary;

namespace Zelvor.Replays;

/// <summary>
/// What a run flew, as one SHA-256: the level and its course file, the rocket's path as a file keeps it
/// (ten times a second, to 1/256 of a unit) and how it ended. A verified file's path is the one flown, so two
/// files that fly the same flight have one identity whatever else they carry (skin, random state, clock,
/// screen, a dressed-up encoding, a course that differs only where the rocket never went): one run is one
/// place on a board. The rocket's exact pose on every frame would not do: a changed seed moves it by less
/// than anything a player could see and leaves the run as it was.
/// </summary>
public static class FlightIdentity
{
    public static string Of(int level, ReadOnlySpan<byte> courseHash, ReplayResult end, ReadOnlySpan<GhostSample> path)
    {
        var sha = new Sha256();
        Span<byte> head = stackalloc byte[13];
        BinaryPrimitives.WriteInt32LittleEndian(head, level);
        head[4] = (byte)end.Outcome;
        BinaryPrimitives.WriteInt32LittleEndian(head[5..], end.Frame);
        BinaryPrimitives.WriteInt32LittleEndian(head[9..], end.Points);
        sha.Append(head);
        sha.Append(courseHash);
        Span<byte> sample = stackalloc byte[16];
        foreach (var s in ReplayFile.AsWritten(path))
        {
            BinaryPrimitives.WriteSingleLittleEndian(sample, s.Time);
            BinaryPrimitives.WriteSingleLittleEndian(sample[4..], s.X);
            BinaryPrimitives.WriteSingleLittleEndian(sample[8..], s.Y);
            BinaryPrimitives.WriteSingleLittleEndian(sample[12..], s.Rotation);
            sha.Append(sample);
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }
}
