using static Zelvor.Tools.Audio.Synth;

namespace Zelvor.Tools.Audio;

/// <summary>
/// A stereo bus the instruments write into, with a send to the shared reverb and echo. Notes may ring
/// past the loop's end; <see cref="Fold"/> adds that tail back onto the start, so the loop is circular.
/// </summary>
internal sealed class Track
{
    public readonly double[] L, R, SendL, SendR;
    public readonly int Loop;

    public Track(int loopFrames, double tailSeconds = 4)
    {
        Loop = loopFrames;
        int n = loopFrames + Samples(tailSeconds);
        L = new double[n]; R = new double[n]; SendL = new double[n]; SendR = new double[n];
    }

    public int Length => L.Length;

    /// <summary>Scales what is added from now on (the part being played).</summary>
    public double Gain { get; set; } = 1;

    /// <summary>Adds a mono sample at <paramref name="i"/>, panned (−1 left … 1 right), with a share sent to the effects.</summary>
    public void Add(int i, double v, double pan, double send)
    {
        if ((uint)i >= (uint)L.Length) return;
        v *= Gain;
        double gl = Math.Cos((pan + 1) * Math.PI / 4), gr = Math.Sin((pan + 1) * Math.PI / 4);
        L[i] += v * gl * 1.4142;
        R[i] += v * gr * 1.4142;
        SendL[i] += v * gl * send;
        SendR[i] += v * gr * send;
    }

    public void AddStereo(int i, double l, double r, double send)
    {
        if ((uint)i >= (uint)L.Length) return;
        l *= Gain; r *= Gain;
        L[i] += l; R[i] += r;
        SendL[i] += l * send; SendR[i] += r * send;
    }

    /// <summary>The loop with its tail folded onto the start: (left, right, effect send left, right).</summary>
    public (double[] L, double[] R, double[] SL, double[] SR) Fold()
    {
        return (F(L), F(R), F(SendL), F(SendR));
        double[] F(double[] x)
        {
            var y = new double[Loop];
            for (int i = 0; i < x.Length; i++) y[i % Loop] += x[i];
            return y;
        }
    }
}

/// <summary>
/// A plate-like stereo reverb (parallel damped combs into series all-passes, the right side on slightly
/// longer delays) and a dotted-eighth ping-pong echo, run round the loop twice so the second pass, which is
/// kept, starts with the tail of its own end.
/// </summary>
internal static class Space
{
    private static readonly int[] Combs = [1557, 1617, 1491, 1422, 1277, 1356, 1188, 1116];
    private static readonly int[] AllPasses = [225, 556, 441, 341];

    public static (double[] L, double[] R) Reverb(double[] inL, double[] inR, double size = 0.84, double damp = 0.3)
    {
        double scale = SampleRate / 44100.0;
        return (Channel(inL, inR, 0), Channel(inR, inL, 23));

        double[] Channel(double[] a, double[] b, int spread)
        {
            int n = a.Length;
            var outp = new double[n];
            var combs = Combs.Select(d => new double[(int)((d + spread) * scale)]).ToArray();
            var lp = new double[combs.Length];
            var idx = new int[combs.Length];
            var aps = AllPasses.Select(d => new double[(int)((d + spread) * scale)]).ToArray();
            var apIdx = new int[aps.Length];
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < n; i++)
                {
                    double x = (a[i] * 0.8 + b[i] * 0.2) * 0.015;
                    double acc = 0;
                    for (int c = 0; c < combs.Length; c++)
                    {
                        var buf = combs[c];
                        double y = buf[idx[c]];
                        lp[c] = y * (1 - damp) + lp[c] * damp;
                        buf[idx[c]] = x + lp[c] * size;
                        if (++idx[c] == buf.Length) idx[c] = 0;
                        acc += y;
                    }
                    for (int p = 0; p < aps.Length; p++)
                    {
                        var buf = aps[p];
                        double y = buf[apIdx[p]];
                        buf[apIdx[p]] = acc + y * 0.5;
                        acc = y - acc;
                        if (++apIdx[p] == buf.Length) apIdx[p] = 0;
                    }
                    if (pass == 1) outp[i] = acc;
                }
            return outp;
        }
    }

    public static (double[] L, double[] R) Echo(double[] inL, double[] inR, double delaySeconds, double feedback = 0.38)
    {
        int n = inL.Length, d = Samples(delaySeconds);
        var bl = new double[d];
        var br = new double[d];
        var outL = new double[n];
        var outR = new double[n];
        int k = 0;
        double lpL = 0, lpR = 0, a = OnePole(4500);
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                double yl = bl[k], yr = br[k];
                lpL += a * (yl - lpL);
                lpR += a * (yr - lpR);
                // ping-pong: the left input enters on the left, each repeat crosses over
                bl[k] = (inL[i] + inR[i]) * 0.5 + lpR * feedback;
                br[k] = lpL * feedback;
                if (++k == d) k = 0;
                if (pass == 1) { outL[i] = yl; outR[i] = yr; }
            }
        return (outL, outR);
    }
}
