using System.Text;

namespace Downhill.Desktop.Tests;

public sealed class FontCacheTests
{
    /// <summary>
    /// A score counting up in play is measured again at every change; once its label's size is in use,
    /// no new digit, digit pair or sign around it may grow the font library's tables.
    /// </summary>
    [Theory]
    [InlineData(42f)]
    [InlineData(17f)]
    [InlineData(400f)]
    public void ACountingNumberIsMeasuredWithoutAllocatingOnceItsSizeIsInUse(float size)
    {
        using var fonts = new FontCache();
        var measurer = new FontTextMeasurer(fonts);
        var text = new StringBuilder(64);
        // The whole count once at another size (whose tables are its own) brings the code to its final
        // compiled form and sets up this thread's number formatting, neither of which is the font's doing.
        Count(measurer, text, 23f);
        // The label's first layout, with its fixed words: this is where the size is made.
        measurer.Measure(Write(text, 0), size);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Count(measurer, text, size);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    private static void Count(FontTextMeasurer measurer, StringBuilder text, float size)
    {
        for (var n = 1; n <= 20000; n += 7) measurer.Measure(Write(text, n), size);
    }

    private static StringBuilder Write(StringBuilder text, int n) =>
        text.Clear().Append("Score ").Append(n).Append("  x").Append(n % 9).Append(" +").Append(n % 100).Append("% -").Append(n % 13)
            .Append(", ").Append(n / 60).Append(':').Append(n % 60).Append('.');
}
