using System.Numerics;

namespace DravikCity.Platform.Randomness;

/// <summary>
/// The game's uniform random numbers, in the engine's conventions: an integer range excludes its maximum, a real range
/// includes both ends, <see cref="value"/> lies in [0, 1]. Seedable for tests and replays; main thread only.
/// </summary>
public static class Rng
{
    private static RandomSource _source = new(unchecked((uint)System.Random.Shared.Next()));

    /// <summary>Restarts the sequence from a seed; the same seed gives the same numbers.</summary>
    public static void InitState(int seed) => _source = new RandomSource(unchecked((uint)seed));

    /// <summary>The generator's state, to put back later with <see cref="State"/> set.</summary>
    public static RandomState State
    {
        get => _source.State;
        set => _source.State = value;
    }

    /// <summary>A whole number from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>; the minimum when both are equal.</summary>
    public static int Range(int minInclusive, int maxExclusive) => _source.Range(minInclusive, maxExclusive);

    /// <summary>A real number between both ends, both included.</summary>
    public static float Range(float minInclusive, float maxInclusive) => _source.Range(minInclusive, maxInclusive);

    /// <summary>A real number in [0, 1], both ends included.</summary>
    public static float value => _source.Value;

    /// <summary>A point inside the circle of radius 1.</summary>
    public static Vector2 insideUnitCircle => _source.InsideUnitCircle();

    /// <summary>A point inside the sphere of radius 1.</summary>
    public static Vector3 insideUnitSphere => _source.InsideUnitSphere();
}

/// <summary>The full state of a <see cref="RandomSource"/>.</summary>
public readonly record struct RandomState(uint A, uint B, uint C, uint D);

/// <summary>A small, fast generator (xoshiro128**) with the engine's range conventions.</summary>
public sealed class RandomSource
{
    private const float Max24 = 16777215f;

    private uint _a;
    private uint _b;
    private uint _c;
    private uint _d;

    public RandomSource(uint seed)
    {
        // Spread the seed over the four words with splitmix32 so that nearby seeds give unrelated sequences.
        var x = seed;
        _a = SplitMix(ref x);
        _b = SplitMix(ref x);
        _c = SplitMix(ref x);
        _d = SplitMix(ref x);
        if ((_a | _b | _c | _d) == 0)
        {
            _a = 1;
        }
    }

    public RandomState State
    {
        get => new(_a, _b, _c, _d);
        set
        {
            if ((value.A | value.B | value.C | value.D) == 0)
            {
                throw new ArgumentException("An all-zero state never changes.", nameof(value));
            }

            (_a, _b, _c, _d) = (value.A, value.B, value.C, value.D);
        }
    }

    /// <summary>In [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / Max24;

    public uint NextUInt()
    {
        var result = BitOperations.RotateLeft(_b * 5, 7) * 9;
        var t = _b << 9;
        _c ^= _a;
        _d ^= _b;
        _b ^= _c;
        _a ^= _d;
        _c ^= t;
        _d = BitOperations.RotateLeft(_d, 11);
        return result;
    }

    /// <summary>Min included, max excluded; with the bounds swapped, max is excluded and min included likewise.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (minInclusive == maxExclusive)
        {
            return minInclusive;
        }

        if (minInclusive < maxExclusive)
        {
            return (int)(minInclusive + (long)Below((ulong)((long)maxExclusive - minInclusive)));
        }

        // Swapped bounds: the result lies in (max, min], keeping the same end excluded.
        return (int)(minInclusive - (long)Below((ulong)((long)minInclusive - maxExclusive)));
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        var t = Value;
        return minInclusive + (maxInclusive - minInclusive) * t;
    }

    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    // Unbiased draw in [0, bound) by rejection of the short top slice.
    private ulong Below(ulong bound)
    {
        if (bound <= uint.MaxValue + 1UL)
        {
            var limit = (uint.MaxValue + 1UL) - ((uint.MaxValue + 1UL) % bound);
            while (true)
            {
                ulong r = NextUInt();
                if (r < limit)
                {
                    return r % bound;
                }
            }
        }

        while (true)
        {
            var r = ((ulong)NextUInt() << 32) | NextUInt();
            var limit = ulong.MaxValue - (ulong.MaxValue % bound);
            if (r < limit)
            {
                return r % bound;
            }
        }
    }

    private static uint SplitMix(ref uint x)
    {
        x += 0x9E3779B9;
        var z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6B;
        z = (z ^ (z >> 13)) * 0xC2B2AE35;
        return z ^ (z >> 16);
    }
}
