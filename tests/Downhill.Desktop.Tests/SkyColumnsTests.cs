namespace Downhill.Desktop.Tests;

public sealed class SkyColumnsTests
{
    [Theory]
    [InlineData(64, 10f, 100f, 1, 17)] // 5.625 degrees a column: 10 lies in column 1, 100 in column 17
    [InlineData(64, -20f, 30f, 60, 10)] // past north: from column 60 on, wrapping to the first ones
    [InlineData(240, 350f, 370f, 233, 14)] // azimuths beyond a full turn wrap too
    [InlineData(240, 0f, 360f, 0, 240)] // a full turn is every column
    [InlineData(64, 30f, 30f, 5, 1)] // a single direction still draws the column it falls in
    public void TheColumnsBetweenTwoAzimuthsAreCountedOnPastNorth(int columns, float from, float to, int first, int count)
    {
        Assert.Equal((first, count), SkyColumns.Span(columns, from, to));
    }
}
