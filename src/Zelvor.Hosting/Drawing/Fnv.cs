namespace Zelvor.Hosting;

/// <summary>FNV-1a, 64 bits: stable across runs and platforms, and quick on files of a few kilobytes (what a
/// cooked file checks its SVG and its own bytes by).</summary>
internal static class Fnv
{
    public const ulong Start = 14695981039346656037UL;

    public static ulong Add(ulong h, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return h;
    }

    public static ulong Hash(ReadOnlySpan<byte> bytes) => Add(Start, bytes);
}
