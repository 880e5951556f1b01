namespace Zelvor.Engine;

/// <summary>The whole state of a <see cref="RandomGenerator"/>: restoring it replays the same numbers.</summary>
public readonly record struct RandomState(ulong S0, ulong S1);

/// <summary>One game's seedable random generator (xorshift128+); deterministic for a seed.</summary>
public sealed class RandomGenerator
{
    private readonly Runtime? _owner;
    private ulong _s0 = 0x9E3779B97F4A7C15UL, _s1 = 0xBF58476D1CE4E5B9UL;
    private readonly object _gate = new();

    /// <param name="owner">Its pinned seed, when set, replaces every seed given.</param>
    public RandomGenerator(Runtime? owner = null) => _owner = owner;

    /// <summary>Reseeds; while the owning runtime has a pinned seed, that seed is used instead.</summary>
    public void Seed(int seed)
    {
        if (_owner?.PinnedSeed is { } pinned) seed = pinned;
        lock (_gate)
        {
            LastSeed = seed;
            ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
            _s0 = SplitMix(ref z);
            _s1 = SplitMix(ref z);
            if (_s0 == 0 && _s1 == 0) _s1 = 1;
        }
    }

    /// <summary>The seed the last reseed used (after a pinned seed replaced it); null before any.</summary>
    public int? LastSeed { get; private set; }

    /// <summary>Read to remember where the numbers stand, set to go back there (replays).</summary>
    public RandomState State
    {
        get { lock (_gate) return new RandomState(_s0, _s1); }
        set
        {
            lock (_gate)
            {
                _s0 = value.S0;
                _s1 = value.S1;
                if (_s0 == 0 && _s1 == 0) _s1 = 1;
            }
        }
    }

    private static ulong SplitMix(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        ulong x = z;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    private ulong Next()
    {
        lock (_gate)
        {
            ulong s1 = _s0, s0 = _s1;
            _s0 = s0;
            s1 ^= s1 << 23;
            _s1 = s1 ^ s0 ^ (s1 >> 17) ^ (s0 >> 26);
            return _s1 + s0;
        }
    }

    /// <summary>Uniform in [0, 1].</summary>
    public float Value => (float)((Next() >> 40) / (double)((1UL << 24) - 1));

    /// <summary>Uniform integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int RangeInclusive(int min, int max)
    {
        if (max < min) (min, max) = (max, min);
        ulong span = (ulong)((long)max - min + 1);
        return (int)(min + (long)(Next() % span));
    }

    /// <summary>Uniform float from <paramref name="min"/> to <paramref name="max"/>, both ends possible.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;
}
