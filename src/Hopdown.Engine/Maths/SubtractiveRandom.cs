namespace Hopdown.Engine.Maths;

/// <summary>
/// Knuth's subtractive generator with fixed constants. Worlds, recorded runs, races and the daily
/// challenge regenerate layouts from a seed, so this sequence is a storage format: every step here
/// is written out by hand rather than borrowed from a library whose internals may change.
/// </summary>
public sealed class SubtractiveRandom
{
    private const int MBIG = int.MaxValue;
    private const int MSEED = 161803398;
    private const int STATE_SIZE = 56;

    private readonly int[] m_state = new int[STATE_SIZE]; // entry 0 is never read
    private int m_a;
    private int m_b;

    /// <summary>Samples drawn so far; handy in tests and diagnostics, never part of the sequence.</summary>
    public long SampleCount { get; private set; }

    public SubtractiveRandom(int seed)
    {
        unchecked
        {
            // Two's-complement negation: int.MinValue stays as it is.
            int s = seed < 0 ? -seed : seed;
            int mj = MSEED - s;
            m_state[55] = mj;
            int mk = 1;
            for (int i = 1; i < 55; i++)
            {
                int ii = 21 * i % 55;
                m_state[ii] = mk;
                mk = mj - mk;
                if (mk < 0) mk += MBIG;
                mj = m_state[ii];
            }
            for (int k = 0; k < 4; k++)
            {
                for (int i = 1; i < STATE_SIZE; i++)
                {
                    m_state[i] -= m_state[1 + (i + 30) % 55];
                    if (m_state[i] < 0) m_state[i] += MBIG;
                }
            }
        }
        m_a = 0;
        m_b = 31;
    }

    /// <summary>One step of the generator: a double in [0, 1).</summary>
    public double Sample()
    {
        if (++m_a >= STATE_SIZE) m_a = 1;
        if (++m_b >= STATE_SIZE) m_b = 1;
        int r = unchecked(m_state[m_a] - m_state[m_b]);
        if (r < 0) r += MBIG;
        m_state[m_a] = r;
        SampleCount++;
        return r * (1.0 / MBIG);
    }

    /// <summary>
    /// A value in [minValue, maxValue). A range narrower than two returns <paramref name="minValue"/>
    /// without drawing, so Next(0, 1) and Next(0, 0) leave the sequence where it was.
    /// </summary>
    public int Next(int minValue, int maxValue)
    {
        if (maxValue < minValue)
            throw new ArgumentOutOfRangeException(nameof(maxValue), "maxValue is below minValue");
        uint range = unchecked((uint)(maxValue - minValue));
        if (range < 2) return minValue;
        return unchecked(minValue + (int)(uint)(Sample() * range));
    }

    /// <summary>A value in [0, maxValue); always draws one sample, even for 0 or 1.</summary>
    public int Next(int maxValue)
    {
        if (maxValue < 0)
            throw new ArgumentOutOfRangeException(nameof(maxValue), "maxValue is negative");
        return (int)(Sample() * maxValue);
    }
}
