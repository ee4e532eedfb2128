using System.Globalization;

namespace Norvale;

/// <summary>
/// The game's one random source. Everything random in play (spawn spots, skill picks, coin scatter, the
/// scripts' own rolls) draws from it, so a seed and an input script replay a run exactly. The generator is
/// xoshiro256** seeded through splitmix64: its sequence is fixed by its definition, unlike System.Random's.
/// Main thread only.
/// </summary>
public static class GameRandom
{
    private static ulong s0, s1, s2, s3;

    static GameRandom() => Reset(0);

    /// <summary>The seed of the current sequence.</summary>
    public static int Seed { get; private set; }

    /// <summary>Numbers drawn since the last <see cref="Reset"/>; part of the state a replay must match.</summary>
    public static long Draws { get; private set; }

    /// <summary>A <see cref="System.Random"/> over the same sequence, for engine calls that take one (shakes).</summary>
    public static Random Source { get; } = new SharedSource();

    /// <summary>Starts the sequence of <paramref name="seed"/> again.</summary>
    public static void Reset(int seed)
    {
        Seed = seed;
        Draws = 0;
        ulong x = unchecked((ulong)(long)seed);
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
    }

    /// <summary>A float in [0, 1).</summary>
    public static float Value() => (NextUInt64() >> 40) * (1f / (1 << 24));

    /// <summary>A float in [min, max) (min itself when the two are equal).</summary>
    public static float Range(float min, float max)
    {
        if (!float.IsFinite(min) || !float.IsFinite(max))
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"GameRandom.Range needs finite bounds, got ({min}, {max})"));
        if (min > max) throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"GameRandom.Range: min ({min}) is greater than max ({max})"));
        if (min == max) return min;
        double v = min + (max - (double)min) * ((NextUInt64() >> 11) * (1.0 / (1UL << 53)));
        float f = (float)v;
        // Rounding to float may reach max itself; the range is half-open.
        return f >= max ? MathF.BitDecrement(max) : f;
    }

    /// <summary>An integer in [min, maxExclusive) without bias (min itself when the two are equal).</summary>
    public static int RangeInt(int min, int maxExclusive)
    {
        if (min > maxExclusive)
            throw new ArgumentException($"GameRandom.RangeInt: min ({min}) is greater than maxExclusive ({maxExclusive})");
        if (min == maxExclusive) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        // Lemire's multiply-and-reject: the high word of a 64 × 64 product is uniform once the low word
        // passes the threshold.
        ulong threshold = (0UL - span) % span;
        while (true)
        {
            ulong high = Math.BigMul(NextUInt64(), span, out ulong low);
            if (low >= threshold) return (int)(min + (long)high);
        }
    }

    private static ulong NextUInt64()
    {
        Draws++;
        ulong result = RotateLeft(s1 * 5, 7) * 9;
        ulong t = s1 << 17;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 45);
        return result;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private static ulong RotateLeft(ulong x, int k) => (x << k) | (x >> (64 - k));

    // Every overridable member forwards to the shared sequence, so nothing falls back to the base's own state.
    private sealed class SharedSource : Random
    {
        public SharedSource() : base(0) { }
        public override int Next() => RangeInt(0, int.MaxValue);
        public override int Next(int maxValue)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
            return RangeInt(0, maxValue);
        }
        public override int Next(int minValue, int maxValue)
        {
            if (minValue > maxValue) throw new ArgumentOutOfRangeException(nameof(minValue), minValue, $"greater than maxValue ({maxValue})");
            return RangeInt(minValue, maxValue);
        }
        public override long NextInt64()
        {
            while (true)
            {
                long v = (long)(NextUInt64() >> 1);
                if (v != long.MaxValue) return v;
            }
        }
        public override long NextInt64(long maxValue) => NextInt64(0, maxValue);
        public override long NextInt64(long minValue, long maxValue)
        {
            if (minValue > maxValue) throw new ArgumentOutOfRangeException(nameof(minValue), minValue, $"greater than maxValue ({maxValue})");
            if (minValue == maxValue) return minValue;
            ulong span = unchecked((ulong)(maxValue - minValue));
            ulong threshold = (0UL - span) % span;
            while (true)
            {
                ulong high = Math.BigMul(NextUInt64(), span, out ulong low);
                if (low >= threshold) return minValue + (long)high;
            }
        }
        public override double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));
        public override float NextSingle() => Value();
        public override void NextBytes(byte[] buffer) => NextBytes(buffer.AsSpan());
        public override void NextBytes(Span<byte> buffer)
        {
            for (int i = 0; i < buffer.Length; i++) buffer[i] = (byte)(NextUInt64() >> 56);
        }
        protected override double Sample() => NextDouble();
    }
}
