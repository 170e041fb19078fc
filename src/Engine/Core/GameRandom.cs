namespace StorageRunner.Engine;

/// <summary>
/// The shared random generator, seedable and stable across runs (xoshiro128**).
/// Real draws include both ends; the integer draw excludes its upper bound and yields the
/// lower bound when both bounds are equal.
/// </summary>
public sealed class GameRandom
{
    private uint _s0, _s1, _s2, _s3;

    public GameRandom(int seed = 1) => InitState(seed);

    public int draws { get; private set; }

    public void InitState(int seed)
    {
        // splitmix32 spreads a small seed over the whole state
        uint x = unchecked((uint)seed);
        _s0 = Mix(ref x); _s1 = Mix(ref x); _s2 = Mix(ref x); _s3 = Mix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
        draws = 0;
    }

    private static uint Mix(ref uint x)
    {
        unchecked
        {
            x += 0x9E3779B9u;
            uint z = x;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            return z ^ (z >> 16);
        }
    }

    public uint NextUInt()
    {
        unchecked
        {
            draws++;
            uint result = RotL(_s1 * 5, 7) * 9;
            uint t = _s1 << 9;
            _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
            _s2 ^= t;
            _s3 = RotL(_s3, 11);
            return result;
        }
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A real number in [0, 1], both ends included.</summary>
    public float value => (float)(NextUInt() / (double)uint.MaxValue);

    /// <summary>A real number in [a, b], both ends included.</summary>
    public float Range(float a, float b)
    {
        float v = value;
        if (v >= 1f) return b;
        // a + (b − a)·v can round past b; a draw must stay inside its range
        float r = a + (b - a) * v;
        return a <= b ? GameMath.Clamp(r, a, b) : GameMath.Clamp(r, b, a);
    }

    /// <summary>An integer in [a, b): the upper bound is excluded; a when b ≤ a.</summary>
    public int Range(int a, int b)
    {
        if (b <= a) return a;
        ulong span = (ulong)((long)b - a);
        return (int)(a + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A uniformly random point inside the unit sphere (by rejection).</summary>
    public System.Numerics.Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
