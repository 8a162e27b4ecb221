/*
 * Tests the seeded random source and the static one shared by the game. RandomSourceTests creates
 * private sources with fixed seeds, so the statistical checks see the same draws on each run and
 * cannot fail by chance now and then. GameRandomTests reseeds the shared source, whose state is
 * global, and therefore sits in the global-state collection. Draws advance the state, so two
 * sequences agree only if the same calls are made in the same order.
 */
using System.Numerics;
using Orrinet.Engine;

namespace Orrinet.Engine.Tests.Services;

public class RandomSourceTests
{
    /// <summary>
    /// Interleaves five kinds of draw for 50 rounds, giving 250 values. Mixing them means that a
    /// kind which consumed a varying amount of state, or kept some outside the seed, would upset
    /// the draws after it.
    /// </summary>
    private static List<object> Draws(RandomSource r)
    {
        var list = new List<object>();
        for (int i = 0; i < 50; i++)
        {
            list.Add(r.Range(0, 100));
            list.Add(r.Range(4f, 7f));
            list.Add(r.Value);
            list.Add(r.InsideUnitSphere);
            list.Add(r.RotationEuler);
        }
        return list;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(42)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void ASeedGivesTheSameDrawsEveryTime(int seed)
    {
        Assert.Equal(Draws(new RandomSource(seed)), Draws(new RandomSource(seed)));
        // Starts from a different seed, so Seed must replace the state for the lists to match. For
        // int.MaxValue the sum wraps to int.MinValue in default unchecked arithmetic, which is
        // still a different seed.
        var reseeded = new RandomSource(seed + 1);
        reseeded.Seed(seed);
        Assert.Equal(Draws(new RandomSource(seed)), Draws(reseeded));
    }

    [Fact]
    public void NeighbouringSeedsDiffer()
    {
        // The set drops duplicates, so a count of 100 means that seeds 0 to 99 all give different
        // first values.
        var firsts = Enumerable.Range(0, 100).Select(s => new RandomSource(s).NextUInt()).ToHashSet();
        Assert.Equal(100, firsts.Count);
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(0, 4)]
    [InlineData(1, 6)]
    [InlineData(-3, 3)]
    [InlineData(0, 2)]
    public void IntRangesExcludeTheTopAndReachEveryValue(int a, int b)
    {
        var r = new RandomSource(7);
        // One counter per possible value, b excluded: the range 1 to 6 has five counters and
        // 10,000 draws. With 2000 draws expected for each, the limits below allow 20 percent
        // either way.
        var counts = new int[b - a];
        int draws = 2000 * (b - a);
        for (int i = 0; i < draws; i++)
        {
            int v = r.Range(a, b);
            Assert.InRange(v, a, b - 1);
            counts[v - a]++;
        }
        // Loose: every value near its share; catches a stuck or skewed generator, not fine bias.
        Assert.All(counts, c => Assert.InRange(c, 1600, 2400));
    }

    /// <summary>
    /// A top at or below the start returns the start instead of throwing, even for the most extreme
    /// reversed pair.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 4)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void AnEmptyIntRangeGivesItsStart(int a, int b) => Assert.Equal(a, new RandomSource(1).Range(a, b));

    /// <summary>
    /// The width here is 2^32 - 1, which as an int would wrap to -1 and look like an empty range.
    /// Requiring both signs shows that the draws really spread over it.
    /// </summary>
    [Fact]
    public void TheWidestIntRangeDoesNotOverflow()
    {
        var r = new RandomSource(3);
        bool negative = false, positive = false;
        for (int i = 0; i < 1000; i++)
        {
            int v = r.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    /// <summary>
    /// Both ends are allowed, unlike the int version, and may come in either order: (10, 8) must
    /// behave as a range from 8 to 10.
    /// </summary>
    [Theory]
    [InlineData(4f, 7f)]
    [InlineData(0f, 0.3f)]
    [InlineData(8f, 10f)]
    [InlineData(10f, 8f)]
    [InlineData(2f, 2f)]
    public void FloatRangesStayWithinBothEnds(float a, float b)
    {
        var r = new RandomSource(11);
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        for (int i = 0; i < 10_000; i++) Assert.InRange(r.Range(a, b), lo, hi);
    }

    [Fact]
    public void ValueReachesBothEndsOfTheUnitInterval()
    {
        // Both ends are included; the step is 1/(2^24 - 1), so the ends are drawn exactly.
        var r = new RandomSource(5);
        // Each starts at the opposite end, so the first draw replaces them. About 200 of the
        // 200,000 draws should fall within 0.001 of each end.
        float min = 1, max = 0;
        for (int i = 0; i < 200_000; i++)
        {
            float v = r.Value;
            Assert.InRange(v, 0f, 1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        Assert.True(min < 0.001f && max > 0.999f);
    }

    [Fact]
    public void PointsLieInsideTheUnitSphereAllAround()
    {
        var r = new RandomSource(9);
        var octants = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            Vector3 p = r.InsideUnitSphere;
            Assert.True(p.LengthSquared() <= 1f);
            // One bit per negative coordinate gives a number from 0 to 7: negative x and z with
            // positive y is 1 + 4 = 5. Finding all eight shows that no direction is left out.
            octants.Add((p.X < 0 ? 1 : 0) | (p.Y < 0 ? 2 : 0) | (p.Z < 0 ? 4 : 0));
        }
        Assert.Equal(8, octants.Count);
    }

    [Fact]
    public void EulerAnglesAreWithinAFullTurnAndSpreadOverIt()
    {
        var r = new RandomSource(13);
        var quarters = new int[3, 4];
        for (int i = 0; i < 5000; i++)
        {
            Vector3 e = r.RotationEuler;
            float[] angles = [e.X, e.Y, e.Z];
            for (int axis = 0; axis < 3; axis++)
            {
                Assert.True(angles[axis] is >= 0f and < 360f, $"{angles[axis]}");
                // The check above keeps the index within 0 to 3; an angle of 360 would give 4 and
                // run off the array. A fair share is 5000 / 4 = 1250 per quarter.
                quarters[axis, (int)(angles[axis] / 90f)]++;
            }
        }
        // Every quarter turn of every axis gets about its share, so a constant or one-axis rotation fails.
        for (int axis = 0; axis < 3; axis++)
            for (int q = 0; q < 4; q++)
                Assert.InRange(quarters[axis, q], 1000, 1500);
    }
}

[Collection(GlobalState.Name)]
public class GameRandomTests
{
    [Fact]
    public void SeedingTheSharedSourceRepeatsItsDraws()
    {
        GameRandom.Seed(2024);
        var first = Enumerable.Range(0, 20).Select(_ => (GameRandom.Range(0, 100), GameRandom.Range(2f, 4f), GameRandom.Value)).ToArray();
        GameRandom.Seed(2024);
        var second = Enumerable.Range(0, 20).Select(_ => (GameRandom.Range(0, 100), GameRandom.Range(2f, 4f), GameRandom.Value)).ToArray();
        Assert.Equal(first, second);

        // The shared source and a private one seeded alike agree.
        GameRandom.Seed(77);
        var own = new RandomSource(77);
        // Both sides must draw in the same order, point first and rotation second, or their states
        // would drift apart.
        Assert.Equal(own.InsideUnitSphere, GameRandom.InsideUnitSphere);
        Assert.Equal(own.RotationEuler, GameRandom.RotationEuler);
    }
}
