/*
 * Checks the seeded generator: repeatable sequences, integer draws that leave out the upper bound
 * and real draws that include it. Sampling tests use fixed seeds, so a failure repeats. The exact
 * ends of a real range are too rare to wait for, so SeedWhoseFirstDrawIs computes a seed whose
 * first raw output is 0 or uint.MaxValue.
 */
namespace StorageRunner.Tests;

public class RandomTests
{
    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        var first = Enumerable.Range(0, 32).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 32).Select(_ => b.NextUInt()));
        Assert.NotEqual(first, Enumerable.Range(0, 32).Select(_ => c.NextUInt()));
        a.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 32).Select(_ => a.NextUInt()));
        // 32 and not 64: InitState also sets the draw count back to zero.
        Assert.Equal(32, a.draws);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    public void TheIntegerDrawExcludesItsUpperBoundAndReachesEveryOtherValue(int lo, int hi)
    {
        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(lo, hi);
            Assert.InRange(v, lo, hi - 1);
            seen.Add(v);
        }
        Assert.Equal(hi - lo, seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 4)]
    public void TheIntegerDrawWithoutRoomYieldsTheLowerBound(int lo, int hi) =>
        Assert.Equal(lo, new GameRandom(3).Range(lo, hi));

    public static TheoryData<float, float> RealRanges => new()
    {
        { 0f, 1f }, { -2.5f, 7.25f }, { 0.1f, 0.7f }, { -0.3f, 0.9f }, { 1.1f, 1.3f }, { 3f, 3f }, { 1e-3f, 1e7f },
    };

    [Theory]
    [MemberData(nameof(RealRanges))]
    public void TheRealDrawIncludesBothEndsExactly(float lo, float hi)
    {
        Assert.Equal(lo, new GameRandom(SeedWhoseFirstDrawIs(0)).Range(lo, hi));
        Assert.Equal(hi, new GameRandom(SeedWhoseFirstDrawIs(uint.MaxValue)).Range(lo, hi));
        var r = new GameRandom(11);
        for (int i = 0; i < 5000; i++) Assert.InRange(r.Range(lo, hi), lo, hi);
    }

    [Fact]
    public void TheUnitDrawSpansZeroToOne()
    {
        Assert.Equal(0f, new GameRandom(SeedWhoseFirstDrawIs(0)).value);
        Assert.Equal(1f, new GameRandom(SeedWhoseFirstDrawIs(uint.MaxValue)).value);
    }

    // Runs the seeding and the first output of the generator backwards, so a test can reach the exact ends.
    private static int SeedWhoseFirstDrawIs(uint output)
    {
        const uint golden = 0x9E3779B9u;
        unchecked
        {
            // Undoes an output of RotL(s1 * 5, 7) * 9, last step first, with arithmetic that wraps
            // at 32 bits.
            uint s1 = RotR(output * Inverse(9), 7) * Inverse(5);
            uint z = s1;
            z ^= z >> 16;
            z *= Inverse(0xC2B2AE35u);
            // Inverts z ^= z >> 13: the shift by 26 clears what the first one leaves mixed in, and
            // the next, 39, is past the word. A shift by 16 undoes itself.
            z ^= (z >> 13) ^ (z >> 26);
            z *= Inverse(0x85EBCA6Bu);
            z ^= z >> 16;
            // The seeding adds golden twice before it mixes this state word.
            int seed = (int)(z - 2 * golden);
            Assert.True(new GameRandom(seed).NextUInt() == output, "the generator changed: update this inversion");
            return seed;
        }

        static uint RotR(uint x, int k) => (x >> k) | (x << (32 - k));

        static uint Inverse(uint a)
        {
            // Works for odd a only. An odd a is its own inverse modulo 8, so three bits are right
            // at the start and each round doubles them: 6, 12, 24, 48.
            uint x = a;
            for (int i = 0; i < 5; i++) x = unchecked(x * (2 - a * x));
            return x;
        }
    }
}
