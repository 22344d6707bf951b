/*
 * Holds a rectangle as one corner and a size, and derives the far edges and the centre from them.
 */
using System.Numerics;

namespace Downhill.Engine;

/// <summary>An axis-aligned rectangle: x, y of the top-left corner, width and height.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2f, y + height / 2f);
    public Vector2 size => new(width, height);

    /// <summary>
    /// Points on the edges count as inside, so two rectangles sharing an edge both contain a point
    /// on it.
    /// </summary>
    public bool Contains(Vector2 point) => point.X >= x && point.X <= x + width && point.Y >= y && point.Y <= y + height;

    public static Rect FromMinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}
