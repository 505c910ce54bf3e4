namespace MathRace.Race;

/// <summary>
/// Knuth's subtractive generator in its classic published form. Every client of a room seeds it from the same text
/// and must draw the same sequence, on every device and runtime, so it is written out here rather than taken from
/// the runtime.
/// </summary>
public sealed class SeededRandom
{
    private const int MBIG = int.MaxValue;
    private const int MSEED = 161803398;

    private readonly int[] _seedArray = new int[56];
    private int _inext;
    private int _inextp;

    /// <summary>Seeds with |<paramref name="seed"/>| (the most negative value counts as <see cref="int.MaxValue"/>).</summary>
    public SeededRandom(int seed)
    {
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = MSEED - subtraction;
        _seedArray[55] = mj;
        var mk = 1;
        for (var i = 1; i < 55; i++)
        {
            var ii = 21 * i % 55;
            _seedArray[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += MBIG;
            mj = _seedArray[ii];
        }
        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                _seedArray[i] -= _seedArray[1 + (i + 30) % 55];
                if (_seedArray[i] < 0) _seedArray[i] += MBIG;
            }
        }
        _inext = 0;
        _inextp = 21;
    }

    /// <summary>The next value, 0 to 2147483646.</summary>
    public int Next()
    {
        var locINext = _inext + 1;
        if (locINext >= 56) locINext = 1;
        var locINextp = _inextp + 1;
        if (locINextp >= 56) locINextp = 1;
        var result = _seedArray[locINext] - _seedArray[locINextp];
        if (result == MBIG) result--;
        if (result < 0) result += MBIG;
        _seedArray[locINext] = result;
        _inext = locINext;
        _inextp = locINextp;
        return result;
    }

    /// <summary>A value from 0 to <paramref name="maxExclusive"/> − 1: the integer part of n × (next ÷ 2147483647).</summary>
    public int Next(int maxExclusive) => (int)(maxExclusive * (Next() / 2147483647.0));

    /// <summary>
    /// The fixed 32-bit hash of a seed text: two accumulators from 5381 take the even and the odd UTF-16 code units,
    /// each step h = (h × 33) XOR c; the hash is first + second × 1566083941, all wrapping at 32 bits.
    /// </summary>
    public static int SeedHash(string text)
    {
        unchecked
        {
            int h1 = 5381, h2 = 5381;
            for (var i = 0; i < text.Length; i++)
            {
                if ((i & 1) == 0) h1 = (h1 * 33) ^ text[i];
                else h2 = (h2 * 33) ^ text[i];
            }
            return h1 + h2 * 1566083941;
        }
    }
}
