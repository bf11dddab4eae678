namespace Game;

/// <summary>
/// The one random source of the fight: every draw of fight code goes through <see cref="Instance"/>,
/// so a test or a replay that fixes the seed gets the same fight. xoshiro128** over a SplitMix64
/// seeding: the same numbers on every machine and runtime, and no allocation per draw.
/// </summary>
public sealed class FightRandom
{
    /// <summary>The fight's source. <c>Fight.Init</c> reseeds it; tests seed it directly.</summary>
    public static FightRandom Instance { get; } = new(Environment.TickCount64);

    uint s0, s1, s2, s3;

    public FightRandom(long seed) => Seed(seed);

    /// <summary>The seed of the last <see cref="Seed"/>, logged by the fight so that a run can be repeated.</summary>
    public long CurrentSeed { get; private set; }

    public void Seed(long seed)
    {
        CurrentSeed = seed;
        ulong x = (ulong)seed;
        ulong a = SplitMix(ref x), b = SplitMix(ref x);
        s0 = (uint)a; s1 = (uint)(a >> 32); s2 = (uint)b; s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = uint.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = uint.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform integer in [min, max); gives min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(((ulong)NextUInt() * span) >> 32));
    }

    /// <summary>Uniform integer in [min, max], both ends included (the configuration's <c>IntV2</c> ranges).</summary>
    public int RangeInclusive(int min, int max) => max < min ? min : (int)((long)min + (long)(((ulong)NextUInt() * ((ulong)((long)max - min) + 1)) >> 32));

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A configured percentage: succeeds when a uniform integer from 1 to 100 is at most <paramref name="percent"/>.</summary>
    public bool Percent(int percent) => RangeInclusive(1, 100) <= percent;

    /// <summary>A critical-hit ratio: above 0, succeeds when a uniform integer from 0 to 99, over 100, is at most the ratio.</summary>
    public bool Crit(float ratio) => ratio > 0 && Range(0, 100) / 100f <= ratio;

    /// <summary>Fisher-Yates in place.</summary>
    public void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Fisher-Yates in place over a span (no interface calls).</summary>
    public void Shuffle<T>(Span<T> span)
    {
        for (int i = span.Length - 1; i > 0; i--)
        {
            int j = Range(0, i + 1);
            (span[i], span[j]) = (span[j], span[i]);
        }
    }
}
