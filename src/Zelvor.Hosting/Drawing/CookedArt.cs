using System.Buffers.Binary;
using SkiaSharp;

namespace Zelvor.Hosting;

/// <summary>
/// An SVG's picture kept beside it in Skia's own picture format (<c>name.skp</c>), so the game reads its art
/// without the SVG reader, whose first picture alone takes a tenth of a second and which keeps several
/// libraries in memory. A cooked file counts only while it belongs to the SVG next to it, byte for byte
/// (an edited SVG is read as SVG until the art is cooked again), and only while its own bytes are whole.
/// </summary>
public static class CookedArt
{
    private static ReadOnlySpan<byte> Magic => "ZSKP"u8;
    private const int HeaderBytes = 4 + 8 + 8;

    /// <summary>Where the cooked picture of <paramref name="svgFile"/> lives.</summary>
    public static string PathOf(string svgFile) => Path.ChangeExtension(svgFile, ".skp");

    /// <summary>The cooked picture of an SVG file, or null when there is none that belongs to it (or anything fails).</summary>
    public static SKPicture? TryRead(string svgFile)
    {
        try
        {
            var cooked = PathOf(svgFile);
            if (!File.Exists(cooked)) return null;
            var file = File.ReadAllBytes(cooked);
            if (file.Length <= HeaderBytes || !file.AsSpan(0, 4).SequenceEqual(Magic)) return null;
            var payload = file.AsSpan(HeaderBytes);
            if (BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(12)) != Fnv.Hash(payload)) return null;
            if (BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(4)) != Fnv.Hash(File.ReadAllBytes(svgFile))) return null;
            var pic = SKPicture.Deserialize(payload);
            if (pic is null || pic.CullRect.Width <= 0 || pic.CullRect.Height <= 0)
            {
                pic?.Dispose();
                return null;
            }
            return pic;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The bytes of a cooked file for <paramref name="picture"/>, read from the SVG bytes <paramref name="svg"/>.</summary>
    public static byte[] Cook(ReadOnlySpan<byte> svg, SKPicture picture)
    {
        using var data = picture.Serialize();
        var payload = data.AsSpan();
        var file = new byte[HeaderBytes + payload.Length];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(4), Fnv.Hash(svg));
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(12), Fnv.Hash(payload));
        payload.CopyTo(file.AsSpan(HeaderBytes));
        return file;
    }
}
