/*
 * Draws long runs of values from GameRandom instances with fixed seeds and checks the limits,
 * which ends can be drawn, and that equal seeds repeat. The float and int overloads of Range
 * differ at the second bound: floats may return it, ints leave it out unless both bounds are
 * equal.
 */
using Rollway.Platform.Timing;

namespace Rollway.Platform.Tests.Timing;

public class GameRandomTests
{
    [Theory]
    [InlineData(-3f, 5f)]
    [InlineData(5f, -3f)]
    [InlineData(0f, 1e-6f)]
    public void FloatRange_StaysBetweenBoundsInEitherOrder(float a, float b)
    {
        var random = new GameRandom(7);
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        for (int i = 0; i < 20_000; i++)
        {
            float v = random.Range(a, b);
            Assert.InRange(v, lo, hi);
        }
    }

    [Fact]
    public void FloatRange_CanReturnBothEnds()
    {
        // Two draws of 2^24 + 1 steps: a few million tries find both ends with near certainty.
        var random = new GameRandom(3);
        bool low = false, high = false;
        for (int i = 0; i < 60_000_000 && !(low && high); i++)
        {
            float v = random.Value;
            // Compared exactly, because the ends themselves must be drawn, not values near them.
            low |= v == 0f;
            high |= v == 1f;
        }

        Assert.True(low && high);
        Assert.Equal(2.5f, new GameRandom(1).Range(2.5f, 2.5f));
    }

    /// <summary>
    /// Reversed bounds still exclude the second argument: Range(3, 0) yields 1 to 3 and never 0,
    /// while Range(4, 4) has only 4 to return.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0, 2)]
    [InlineData(-2, 2, -2, 1)]
    [InlineData(4, 4, 4, 4)]
    [InlineData(3, 0, 1, 3)]
    public void IntRange_ExcludesTheUpperBound(int a, int b, int expectedLow, int expectedHigh)
    {
        var random = new GameRandom(11);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5_000; i++)
        {
            seen.Add(random.Range(a, b));
        }

        Assert.Equal(expectedLow, seen.Min());
        Assert.Equal(expectedHigh, seen.Max());
    }

    [Fact]
    public void SameSeed_SameSequence()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        Assert.Equal(Enumerable.Range(0, 50).Select(_ => a.Range(0f, 100f)), Enumerable.Range(0, 50).Select(_ => b.Range(0f, 100f)));
    }
}
