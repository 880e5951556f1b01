using System.Buffers.Binary;
using System.Security.Cryptography;
using Zelvor.Engine;
using Zelvor.Game;

namespace Zelvor.Replays;

/// <summary>
/// What a run flew, as one SHA-256: the course as it lies on the attempt's first frame (every collider but
/// the rocket's own, by place and kind), the rocket's place and turn on every frame, and how it ended. Two
/// files that fly the same flight have one identity whatever else they carry (skin, random state, clock,
/// screen, a dressed-up encoding), so one run is one place on a board.
/// </summary>
internal sealed class FlightIdentity : IDisposable
{
    private readonly IncrementalHash _sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly byte[] _scratch = new byte[16];
    private readonly List<Collider2D> _colliders = new();
    private bool _course;

    public void Frame(Scene scene, PlayerRocketController? rocket)
    {
        if (!_course)
        {
            _course = true;
            Course(scene, rocket);
        }
        if (rocket is null) return;
        var p = rocket.Transform.Position;
        Floats(p.X, p.Y, rocket.Transform.Rotation, 0);
    }

    private void Course(Scene scene, PlayerRocketController? rocket)
    {
        foreach (var root in scene.RootObjects)
        {
            _colliders.Clear();
            root.GetComponentsInChildren(_colliders);
            foreach (var c in _colliders)
            {
                if (rocket is not null && c.Transform.IsChildOf(rocket.Transform)) continue;
                var b = c.Bounds;
                Floats(b.Min.X, b.Min.Y, b.Max.X, b.Max.Y);
                _scratch[0] = (byte)((c.IsTrigger ? 1 : 0) | (c.Enabled ? 2 : 0));
                _sha.AppendData(_scratch, 0, 1);
            }
        }
        _colliders.Clear();
    }

    private void Floats(float a, float b, float c, float d)
    {
        BinaryPrimitives.WriteSingleLittleEndian(_scratch.AsSpan(0), a);
        BinaryPrimitives.WriteSingleLittleEndian(_scratch.AsSpan(4), b);
        BinaryPrimitives.WriteSingleLittleEndian(_scratch.AsSpan(8), c);
        BinaryPrimitives.WriteSingleLittleEndian(_scratch.AsSpan(12), d);
        _sha.AppendData(_scratch);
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
