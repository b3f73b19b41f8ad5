namespace Rollway.Platform.Timing;

/// <summary>
/// The engine's one random generator. Float ranges include both ends and take their bounds in either
/// order; integer ranges exclude the upper bound.
/// </summary>
public sealed class GameRandom
{
    // 2^24 steps: every float in [0, 1] that the range can give, both ends included.
    private const int Steps = 1 << 24;
    private Random _random;

    public GameRandom(int seed) => (_random, Seed) = (new Random(seed), seed);

    public int Seed { get; private set; }

    public void Reseed(int seed) => (_random, Seed) = (new Random(seed), seed);

    /// <summary>A value in [0, 1], both ends included.</summary>
    public float Value => (float)(_random.Next(Steps + 1) / (double)Steps);

    /// <summary>A float between <paramref name="a"/> and <paramref name="b"/>, both included, in either order.</summary>
    public float Range(float a, float b)
    {
        if (a == b)
        {
            return a;
        }

        double u = _random.Next(Steps + 1) / (double)Steps;
        double v = a + ((double)b - a) * u;
        float lo = MathF.Min(a, b);
        float hi = MathF.Max(a, b);
        return Math.Clamp((float)v, lo, hi);
    }

    /// <summary>An integer in [a, b); equal bounds give a; with b below a, one in (b, a].</summary>
    public int Range(int a, int b)
    {
        if (a == b)
        {
            return a;
        }

        return a < b ? _random.Next(a, b) : _random.Next(b + 1, a + 1);
    }
}
