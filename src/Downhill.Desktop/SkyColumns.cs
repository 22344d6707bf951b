namespace Downhill.Desktop;

/// <summary>Which columns of a ring around the eye lie between two azimuths: the sky is drawn only where the view looks.</summary>
internal static class SkyColumns
{
    /// <summary>
    /// The first column (0 at azimuth 0, each 360 / <paramref name="columns"/> degrees wide) and how many from it,
    /// counting on past the last column to the first, cover azimuths <paramref name="from"/> to <paramref name="to"/>
    /// (degrees, any turn); all of them when the span is a full turn or more.
    /// </summary>
    public static (int First, int Count) Span(int columns, float from, float to)
    {
        if (columns <= 0) return (0, 0);
        if (!(to - from < 360f)) return (0, columns);
        if (to < from) (from, to) = (to, from);
        var width = 360f / columns;
        var start = (int)MathF.Floor(from / width);
        var end = (int)MathF.Ceiling(to / width);
        var count = Math.Min(columns, Math.Max(1, end - start));
        var first = ((start % columns) + columns) % columns;
        return (first, count);
    }
}
