namespace Downhill.Engine;

/// <summary>
/// The one uniform random generator of a world. A float range includes both ends; an integer range
/// includes its lower end and excludes its upper one; equal ends give the lower end.
/// Game code reads it through <see cref="Rng"/>.
/// </summary>
public sealed class RandomService
{
    private Random random = new();

    public void Seed(int seed) => random = new Random(seed);

    /// <summary>Draws from <paramref name="source"/> from now on: a test can make every draw the lowest (or highest) one.</summary>
    public void UseSource(Random source) => random = source;

    /// <summary>A float in [0, 1].</summary>
    public float value => (float)(random.Next(0, 0x1000001) / (double)0x1000000);

    public float Range(float minInclusive, float maxInclusive)
    {
        if (minInclusive == maxInclusive) return minInclusive;
        return minInclusive + (maxInclusive - minInclusive) * value;
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        return random.Next(minInclusive, maxExclusive);
    }
}
