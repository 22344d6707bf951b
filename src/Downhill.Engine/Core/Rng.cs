namespace Downhill.Engine;

/// <summary>
/// The game's one uniform random generator, that of the current world (<see cref="RandomService"/>).
/// A float range includes both ends; an integer range includes its lower end and excludes its upper
/// one; equal ends give the lower end. The game never seeds it; tests may.
/// </summary>
public static class Rng
{
    public static void Seed(int seed) => World.Current.Rng.Seed(seed);

    /// <summary>A float in [0, 1].</summary>
    public static float value => World.Current.Rng.value;

    public static float Range(float minInclusive, float maxInclusive) => World.Current.Rng.Range(minInclusive, maxInclusive);

    public static int Range(int minInclusive, int maxExclusive) => World.Current.Rng.Range(minInclusive, maxExclusive);
}
