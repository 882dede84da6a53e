namespace Veluna.Platform.Core;

/// <summary>Saved state of <see cref="EngineRandom"/>; opaque to callers.</summary>
public readonly record struct EngineRandomState(uint S0, uint S1, uint S2, uint S3);

/// <summary>
/// The pseudo-random generator (xoshiro128**), one per thread: engines (and tests) whose main loops run on threads of
/// their own never see each other's sequence; engines stepped on one thread share it. Not cryptographic.
/// Its state can be read, reseeded and put back, so a seeded draw need not disturb other draws.
/// </summary>
public static class EngineRandom
{
    [ThreadStatic] private static Generator? _current;

    private static Generator Current => _current ??= new Generator(
        Environment.TickCount ^ (int)(DateTime.UtcNow.Ticks >> 12) ^ (Environment.CurrentManagedThreadId * 0x2545F491));

    public static EngineRandomState State
    {
        get
        {
            Generator g = Current;
            return new(g.S0, g.S1, g.S2, g.S3);
        }
        set
        {
            Generator g = Current;
            (g.S0, g.S1, g.S2, g.S3) = (value.S0, value.S1, value.S2, value.S3);
            // An all-zero state would only ever yield zero.
            if ((g.S0 | g.S1 | g.S2 | g.S3) == 0) g.Seed(0);
        }
    }

    public static void InitState(int seed) => Current.Seed(seed);

    /// <summary>A uniform integer in [minInclusive, maxExclusive); returns minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        uint span = (uint)((long)maxExclusive - minInclusive);
        // Lemire's multiply-and-reject: exact uniformity without division on the common path.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (uint)(-span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)((long)minInclusive + (long)(m >> 32));
    }

    /// <summary>A uniform float in [0, 1).</summary>
    public static float Value() => (NextUInt() >> 8) * (1.0f / 16777216.0f);

    private static uint NextUInt()
    {
        Generator g = Current;
        uint result = BitRotate(g.S1 * 5, 7) * 9;
        uint t = g.S1 << 9;
        g.S2 ^= g.S0;
        g.S3 ^= g.S1;
        g.S1 ^= g.S2;
        g.S0 ^= g.S3;
        g.S2 ^= t;
        g.S3 = BitRotate(g.S3, 11);
        return result;
    }

    private static uint BitRotate(uint v, int k) => (v << k) | (v >> (32 - k));

    private static uint SplitMix(ref uint x)
    {
        uint z = x += 0x9E3779B9;
        z = (z ^ (z >> 16)) * 0x85EBCA6B;
        z = (z ^ (z >> 13)) * 0xC2B2AE35;
        return z ^ (z >> 16);
    }

    private sealed class Generator
    {
        public uint S0, S1, S2, S3;

        public Generator(int seed) => Seed(seed);

        public void Seed(int seed)
        {
            uint x = (uint)seed;
            S0 = SplitMix(ref x);
            S1 = SplitMix(ref x);
            S2 = SplitMix(ref x);
            S3 = SplitMix(ref x);
        }
    }
}
