using System.Numerics;

namespace Plat;

/// <summary>
/// Game randomness from one generator, which <see cref="Seed"/> replaces so runs can be repeated.
/// Whole-number ranges exclude the maximum, real ranges include both ends; nothing here throws on an empty or reversed range.
/// </summary>
public static class Rand
{
    static Random _rng = new();

    /// <summary>The seed of the last <see cref="Seed"/>, or null while the generator runs on its own start.</summary>
    public static int? CurrentSeed { get; private set; }

    // Value draws one of 2^24 + 1 evenly spaced steps, all exact in float, so 0 and 1 are both reachable.
    const int ValueSteps = 1 << 24;

    public static void Seed(int seed)
    {
        _rng = new Random(seed);
        CurrentSeed = seed;
    }

    /// <summary>A whole number over the full 64-bit range, for random sort keys.</summary>
    public static long NextLong() => _rng.NextInt64(long.MinValue, long.MaxValue);

    /// <summary>
    /// A whole number in [min, max). Equal bounds give min. Reversed bounds (max &lt; min) give a number in (max, min],
    /// the same range mirrored, so a swapped call still lands between the two.
    /// </summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive > minInclusive) return _rng.Next(minInclusive, maxExclusive);
        if (maxExclusive == minInclusive) return minInclusive;
        return (int)(minInclusive - _rng.NextInt64(0, (long)minInclusive - maxExclusive));
    }

    /// <summary>A whole number between the two bounds, both included, in either order.</summary>
    public static int RangeInclusive(int a, int b)
    {
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        return (int)_rng.NextInt64(lo, (long)hi + 1);
    }

    /// <summary>A real number between min and max, both included; equal bounds give that bound.</summary>
    public static float Range(float min, float max)
    {
        float v = Value;
        if (v >= 1f) return max;
        float r = min + (max - min) * v;
        // Rounding can nudge the result just past max; keep it between the bounds.
        return min <= max ? Mathf.Clamp(r, min, max) : Mathf.Clamp(r, max, min);
    }

    /// <summary>A real number in [0, 1], both ends included.</summary>
    public static float Value => _rng.Next(ValueSteps + 1) / (float)ValueSteps;

    /// <summary>A point uniformly inside the unit disc (its edge included).</summary>
    public static Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Signed(), Signed());
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>A point uniformly inside the unit ball (its surface included).</summary>
    public static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Signed(), Signed(), Signed());
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>A uniformly random unit vector.</summary>
    public static Vector3 OnUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Signed(), Signed(), Signed());
            float sqr = p.LengthSquared();
            // Points near the centre have too little direction left to normalise well.
            if (sqr <= 1f && sqr > 1e-8f) return p / MathF.Sqrt(sqr);
        }
    }

    /// <summary>Fills the buffer from the operating system's cryptographic source (not affected by Seed); read
    /// through <see cref="Outside"/>, so a recording keeps the bytes.</summary>
    public static void CryptoBytes(Span<byte> buffer) => Outside.Bytes(buffer);

    static float Signed() => Value * 2f - 1f;
}
