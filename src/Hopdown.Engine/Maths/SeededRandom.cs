using System.Numerics;

namespace Hopdown.Engine.Maths;

/// <summary>
/// A small seeded generator (PCG32: a 64-bit linear congruential state with a permuted 32-bit
/// output) for everything random that is not world generation: effects, cosmetic choices, test
/// scenes. The same seed always gives the same sequence on every machine.
/// </summary>
public sealed class SeededRandom
{
    private const ulong MULTIPLIER = 6364136223846793005UL;
    private const ulong INCREMENT = 1442695040888963407UL;
    private ulong m_state;

    public SeededRandom(ulong seed)
    {
        m_state = 0;
        NextUInt();
        m_state += seed;
        NextUInt();
    }

    public SeededRandom(int seed) : this(unchecked((ulong)(uint)seed)) { }

    public uint NextUInt()
    {
        ulong old = m_state;
        m_state = unchecked(old * MULTIPLIER + INCREMENT);
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return BitOperations.RotateRight(xorShifted, rot);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [0, 1], both ends reachable.</summary>
    public float Value() => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>A whole number in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        uint span = (uint)((long)maxExclusive - min);
        // Reject the top sliver so every value is equally likely.
        uint limit = uint.MaxValue - uint.MaxValue % span;
        uint r;
        do r = NextUInt(); while (r >= limit);
        return (int)(min + (long)(r % span));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    public bool Chance(float probability) => NextFloat() < probability;

    /// <summary>A point inside (or on) the unit circle, uniform over its area.</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(NextFloat() * 2f - 1f, NextFloat() * 2f - 1f);
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>A point inside (or on) the unit sphere, uniform over its volume.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(NextFloat() * 2f - 1f, NextFloat() * 2f - 1f, NextFloat() * 2f - 1f);
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}

public static partial class MathX
{
    private static SeededRandom s_random = new(1);

    /// <summary>
    /// The shared generator behind the MathX random helpers, for presentation only (effects,
    /// shakes, cosmetic picks). It starts from seed 1; reseed it with <see cref="SeedRandom"/>.
    /// Anything a replay depends on keeps its own <see cref="SeededRandom"/> or world generator.
    /// </summary>
    public static SeededRandom Random => s_random;

    public static void SeedRandom(int seed) => s_random = new SeededRandom(seed);

    /// <summary>A whole number in [min, maxExclusive).</summary>
    public static int RandomRange(int min, int maxExclusive) => s_random.Range(min, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float RandomRange(float min, float max) => s_random.Range(min, max);

    public static Vector2 RandomInsideUnitCircle() => s_random.InsideUnitCircle();

    public static Vector3 RandomInsideUnitSphere() => s_random.InsideUnitSphere();
}
