using Zelvor.Engine;

namespace Zelvor.Tools.Audio;

/// <summary>Compresses a mastered piece into the game's ".zmu" loop and decodes it again to measure it.</summary>
internal static class MusicEncoder
{
    /// <summary>Bits a second for each layer: a piece of one layer gets more than each of several.</summary>
    public static int Bitrate(int layers) => layers == 1 ? 64000 : 40000;

    public static byte[] Encode(double[][] left, double[][] right) =>
        MusicLoop.Encode(left.Select((l, i) => (l, right[i])).ToArray(), Bitrate(left.Length));

    /// <summary>The loop as the game hears it with <paramref name="layers"/> layers in (all by default),
    /// decoded in step from its start for its length plus <paramref name="extraFrames"/>, which run on
    /// across the seam.</summary>
    public static (double[] L, double[] R) Decode(MusicLoop loop, int extraFrames = 0, int layers = int.MaxValue)
    {
        using var reader = loop.Open();
        int n = loop.LoopFrames + extraFrames;
        var l = new double[n];
        var r = new double[n];
        var bufs = new float[loop.Layers][];
        const int chunk = 4800;
        for (int k = 0; k < bufs.Length; k++) bufs[k] = new float[chunk * loop.Channels];
        for (int pos = 0; pos < n; pos += chunk)
        {
            int m = Math.Min(chunk, n - pos);
            reader.Read(m, bufs);
            for (int k = 0; k < Math.Min(layers, bufs.Length); k++)
                for (int i = 0; i < m; i++)
                {
                    l[pos + i] += bufs[k][i * loop.Channels];
                    r[pos + i] += bufs[k][i * loop.Channels + loop.Channels - 1];
                }
        }
        return (l, r);
    }
}
