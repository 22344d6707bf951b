/*
 * Checks the ranges and the repeatability of the engine's random numbers. The tests seed the
 * generator where they depend on a sequence, so a failure shows up again on the next run.
 */
namespace Downhill.Engine.Tests.Core;

public sealed class RngTests
{
    public RngTests() => World.Reset();

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 10)]
    [InlineData(-3, 3)]
    public void An_int_range_includes_the_lower_end_and_excludes_the_upper(int min, int max)
    {
        Rng.Seed(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++) seen.Add(Rng.Range(min, max));

        // For (-3, 3) this expects the six values -3 to 2; 2000 draws make a missing one very
        // unlikely.
        Assert.Equal(Enumerable.Range(min, max - min), seen.Order());
    }

    [Fact]
    public void A_float_range_stays_within_both_ends_and_can_reach_them()
    {
        Rng.Seed(11);
        var min = float.MaxValue;
        var max = float.MinValue;
        for (var i = 0; i < 200_000; i++)
        {
            var v = Rng.Range(2f, 3f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }

        // With 200,000 draws over a width of 1, the typical gap to an end is about 0.000005, far
        // inside the 0.0001 allowed.
        Assert.InRange(min, 2f, 2.0001f);
        Assert.InRange(max, 2.9999f, 3f);
        Assert.InRange(Rng.value, 0f, 1f);
    }

    /// <summary>
    /// Reversed ends give the first argument, not the smaller number: (5, 2) yields 5.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(5, 2, 5)]
    public void Equal_or_reversed_int_ends_give_the_lower_end(int min, int max, int expected)
    {
        Assert.Equal(expected, Rng.Range(min, max));
    }

    [Fact]
    public void Equal_float_ends_give_that_value_and_a_seed_repeats_the_sequence()
    {
        Assert.Equal(4.5f, Rng.Range(4.5f, 4.5f));
        Rng.Seed(3);
        var first = Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 1000)).ToArray();
        Rng.Seed(3);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 1000)).ToArray());
    }
}
