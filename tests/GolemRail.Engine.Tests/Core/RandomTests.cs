/*
 * Checks that GameRandom is repeatable from its seed and keeps to the bounds of its integer and
 * float ranges. Stream draws raw numbers, either to compare two generators or to move one forward
 * to a known draw. The range tests use fixed seeds, so a failure comes back on the next run.
 */
using GolemRail.Engine.Core;
using GolemRail.Engine.Tests.Harness;

namespace GolemRail.Engine.Tests.Core;

public class RandomTests
{
    private static uint[] Stream(GameRandom r, int n)
    {
        var s = new uint[n];
        for (int i = 0; i < n; i++) s[i] = r.NextUInt();
        return s;
    }

    [Fact]
    public void Seed_ReproducesTheStream_AndNearbySeedsDiffer()
    {
        var a = Stream(new GameRandom(42), 64);
        Assert.Equal(a, Stream(new GameRandom(42), 64));
        Assert.NotEqual(a, Stream(new GameRandom(43), 64));

        var r = new GameRandom(42);
        // Ten draws move the generator off its start, so the comparison below passes only if
        // Reseed rewinds it fully.
        Stream(r, 10);
        r.Reseed(42);
        Assert.Equal(a, Stream(r, 64));

        // The world's shared generator is the seeded one.
        Assert.Equal(a, Stream(new TestWorld(seed: 42).World.Random, 64));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(3, 7)]
    public void IntRange_CoversEveryValueFromMinToMaxExclusive(int min, int max)
    {
        var r = new GameRandom(5);
        // The widest case has 5 - (-5) = 10 values, so 2000 draws leave ample room to meet each
        // one; the set drops repeats.
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }

        Assert.Equal(max - min, seen.Count);
    }

    [Theory]
    [InlineData(3, 3, 3)]
    [InlineData(5, 2, 5)]
    public void IntRange_Empty_ReturnsTheMinimum(int min, int max, int expected)
    {
        Assert.Equal(expected, new GameRandom(1).Range(min, max));
    }

    [Fact]
    public void IntRange_OverTheWholeIntRange_StaysInBounds()
    {
        var r = new GameRandom(9);
        // The width here is 4294967295, which overflows int. The maximum is exclusive, so
        // int.MaxValue is the one int that must not appear.
        for (int i = 0; i < 1000; i++) Assert.NotEqual(int.MaxValue, r.Range(int.MinValue, int.MaxValue));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-0.7f, 0.1f)]
    [InlineData(2.5f, -1.25f)]
    [InlineData(4f, 4f)]
    public void FloatRange_StaysBetweenTheEnds(float a, float b)
    {
        var r = new GameRandom(11);
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        for (int i = 0; i < 10000; i++) Assert.InRange(r.Range(a, b), lo, hi);
    }

    [Theory]
    [InlineData(-0.7f, 0.1f)]
    [InlineData(0.1f, -0.7f)]
    [InlineData(0f, 1f)]
    [InlineData(10.1f, 20.3f)]
    [InlineData(-1.3f, 2.9f)]
    public void FloatRange_AtTheTopDraw_ReturnsTheUpperEndAndNotBeyond(float a, float b)
    {
        // Seed 165020 gives the largest possible draw (Value == 1) as its 17th number.
        var probe = new GameRandom(165020);
        Stream(probe, 16);
        // Guards the premise: if the generator's sequence changes, this fails first and another
        // seed is needed.
        Assert.Equal(1f, probe.Value);

        var r = new GameRandom(165020);
        Stream(r, 16);
        // Compared exactly, because a + (b - a) can round to a neighbour of b. With reversed ends,
        // 0.1 and -0.7, the answer is still the second argument, -0.7.
        Assert.Equal(b, r.Range(a, b));
    }
}
