/*
 * Pins how many threads the software renderer gets from the core count, and that a preset count
 * wins.
 */
namespace Downhill.Desktop.Tests;

public sealed class RendererThreadsTests
{
    [Theory]
    [InlineData(1, 2)]
    [InlineData(4, 2)]
    [InlineData(6, 3)]
    [InlineData(15, 8)]
    [InlineData(64, 8)]
    public void HalfTheCoresFillAtLeastTwoAndAtMostEight(int cores, int threads) => Assert.Equal(threads, RendererThreads.For(cores));

    [Fact]
    public void ACountThePlayerSetIsKept()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The lookup is passed in, so no real variable is touched; 15 cores alone would give 8.
        Assert.Equal("Host: software renderer threads as set in LP_NUM_THREADS (3)",
            RendererThreads.Apply(name => name == RendererThreads.Variable ? "3" : null, 15));
    }
}
