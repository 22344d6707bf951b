namespace Downhill.Engine;

/// <summary>
/// The game's one uniform random generator. A float range includes both ends; an integer range
/// includes its lower end and excludes its upper one; equal ends give the lower end.
/// The game never seeds it; tests may.
/// </summary>
public static class Rng
{
    private static Random random = new();

    public static void Seed(int seed) => random = new Random(seed);

    internal static void Reset() => random = new Random();

    /// <summary>A float in [0, 1].</summary>
    public static float value => (float)(random.Next(0, 0x1000001) / (double)0x1000000);

    public static float Range(float minInclusive, float maxInclusive)
    {
        if (minInclusive == maxInclusive) return minInclusive;
        return minInclusive + (maxInclusive - minInclusive) * value;
    }

    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        return random.Next(minInclusive, maxExclusive);
    }
}
