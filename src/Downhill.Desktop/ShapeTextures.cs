/*
 * Computes white coverage masks on the CPU and uploads them as textures whose colour channels
 * equal their alpha. The constructor makes the pixel and all icons up front: Coverage picks a
 * point test for each icon and Rasterize samples it. Corner instead works from the distance to the
 * centre, on first request, and keeps each result for later calls. This object owns the textures
 * it hands out, so callers must not dispose them or use them after Dispose.
 */
using Downhill.Engine.Ui;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Downhill.Desktop;

/// <summary>
/// White, premultiplied pictures drawn in code for the UI: the icons, a 1x1 pixel for rectangles,
/// and rounded corners (filled or as rings) for each radius and thickness asked for.
/// </summary>
internal sealed class ShapeTextures : IDisposable
{
    private const int IconSize = 64;
    private const int Samples = 4;
    private readonly GraphicsDevice device;
    private readonly Texture2D[] icons;
    private readonly Dictionary<int, Texture2D> corners = new();

    public ShapeTextures(GraphicsDevice device)
    {
        this.device = device;
        Pixel = new Texture2D(device, 1, 1);
        Pixel.SetData(new[] { XnaColor.White });
        var kinds = Enum.GetValues<UiIcon>();
        icons = new Texture2D[kinds.Length];
        // The enum value is the array index, so the values of UiIcon must run from 0 without gaps;
        // a larger one would throw here.
        foreach (var kind in kinds) icons[(int)kind] = Rasterize(IconSize, Coverage(kind));
    }

    public Texture2D Pixel { get; }

    /// <summary>
    /// A value outside the enum gets the circle instead of an exception.
    /// </summary>
    public Texture2D Icon(UiIcon icon) => (int)icon >= 0 && (int)icon < icons.Length ? icons[(int)icon] : icons[(int)UiIcon.Circle];

    /// <summary>A disc (thickness 0) or ring of the given outer radius, 2r pixels across; quarters of it make the corners.</summary>
    public Texture2D Corner(int radius, int thickness)
    {
        radius = Math.Clamp(radius, 1, 256);
        thickness = Math.Clamp(thickness, 0, radius);
        // Clamping comes first, so thickness is at most 256, below 1024, and no two pairs share a
        // key: radius 8 with thickness 2 gives 8194.
        var key = radius * 1024 + thickness;
        if (corners.TryGetValue(key, out var tex)) return tex;
        var size = radius * 2;
        var data = new XnaColor[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - radius;
                var dy = y + 0.5f - radius;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // The edge fades over one pixel: for radius 8, cover is 1 at distance 7.5, 0.5 at
                // 8 and 0 at 8.5.
                var outer = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                // A ring also fades at its inner edge: radius 8 and thickness 2 rise from 0 at
                // distance 5.5 to 1 at 6.5. Thickness 0 needs its own case, as the formula would
                // leave only a faint outline.
                var cover = thickness == 0 ? outer : MathF.Min(outer, Math.Clamp(d - (radius - thickness) + 0.5f, 0f, 1f));
                data[y * size + x] = new XnaColor(cover, cover, cover, cover);
            }
        }
        tex = new Texture2D(device, size, size);
        tex.SetData(data);
        corners.Add(key, tex);
        return tex;
    }

    private Texture2D Rasterize(int size, Func<float, float, bool> inside)
    {
        var data = new XnaColor[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        // Samples sit at the centres of a 4x4 grid within the pixel, so 8 hits of
                        // 16 give cover 0.5.
                        var u = (x + (sx + 0.5f) / Samples) / size;
                        var v = (y + (sy + 0.5f) / Samples) / size;
                        if (inside(u, v)) hits++;
                    }
                }
                var c = hits / (float)(Samples * Samples);
                data[y * size + x] = new XnaColor(c, c, c, c);
            }
        }
        var tex = new Texture2D(device, size, size);
        tex.SetData(data);
        return tex;
    }

    /// <summary>Shapes in a unit square, x to the right and y down.</summary>
    private static Func<float, float, bool> Coverage(UiIcon icon)
    {
        // Built once per call and captured by the lambdas, since Rasterize runs the test 65536
        // times for a 64 pixel icon.
        var star = StarPolygon();
        return icon switch
        {
            UiIcon.Star => (u, v) => InPolygon(star, u, v),
            UiIcon.StarEmpty => (u, v) => NearPolygonEdge(star, u, v, 0.045f),
            UiIcon.Lock => InLock,
            UiIcon.ArrowLeft => (u, v) => InArrow(1f - u, v),
            UiIcon.ArrowRight => InArrow,
            UiIcon.Pause => (u, v) => v is >= 0.18f and <= 0.82f && (u is >= 0.22f and <= 0.42f || u is >= 0.58f and <= 0.78f),
            _ => (u, v) => (u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f) <= 0.45f * 0.45f,
        };
    }

    private static (float X, float Y)[] StarPolygon()
    {
        var points = new (float X, float Y)[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? 0.48f : 0.2f;
            // Starts at -90 degrees, which is up because y points down, and steps 36 degrees,
            // alternating tips and notches.
            var a = -MathF.PI / 2f + i * MathF.PI / 5f;
            // The centre is lowered to 0.54 because the top tip reaches further than the bottom
            // ones: they land at 0.06 and about 0.93.
            points[i] = (0.5f + r * MathF.Cos(a), 0.54f + r * MathF.Sin(a));
        }
        return points;
    }

    private static bool InLock(float u, float v)
    {
        var body = u is >= 0.2f and <= 0.8f && v is >= 0.46f and <= 0.92f;
        var dx = u - 0.5f;
        var dy = v - 0.42f;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        var arc = v <= 0.42f && d is >= 0.14f and <= 0.23f;
        // The legs run on to 0.47, past the body's top at 0.46, so no gap shows between shackle
        // and body.
        var legs = v is > 0.42f and < 0.47f && MathF.Abs(dx) is >= 0.14f and <= 0.23f;
        var keyhole = (u - 0.5f) * (u - 0.5f) + (v - 0.64f) * (v - 0.64f) <= 0.06f * 0.06f || (MathF.Abs(u - 0.5f) <= 0.025f && v is >= 0.64f and <= 0.8f);
        return (body && !keyhole) || arc || legs;
    }

    private static bool InArrow(float u, float v)
    {
        // Head: a triangle pointing right; shaft: a bar behind it.
        var head = u is >= 0.45f and <= 0.88f && MathF.Abs(v - 0.5f) <= (0.88f - u) * 0.85f;
        // The shaft overlaps the head between 0.45 and 0.5, which joins them.
        var shaft = u is >= 0.12f and <= 0.5f && MathF.Abs(v - 0.5f) <= 0.1f;
        return head || shaft;
    }

    private static bool InPolygon((float X, float Y)[] p, float x, float y)
    {
        var inside = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            // Even-odd rule: each edge crossed to the right of the point flips the result. The
            // first test skips horizontal edges, so the division is never by zero, and counts a
            // shared corner once.
            if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X) inside = !inside;
        }
        return inside;
    }

    private static bool NearPolygonEdge((float X, float Y)[] p, float x, float y, float thickness)
    {
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            var ex = p[i].X - p[j].X;
            var ey = p[i].Y - p[j].Y;
            // The share along the edge of the closest point, clamped so that it stays between the
            // ends; consecutive points must differ.
            var t = Math.Clamp(((x - p[j].X) * ex + (y - p[j].Y) * ey) / (ex * ex + ey * ey), 0f, 1f);
            var dx = p[j].X + t * ex - x;
            var dy = p[j].Y + t * ey - y;
            if (dx * dx + dy * dy <= thickness * thickness) return true;
        }
        return false;
    }

    public void Dispose()
    {
        Pixel.Dispose();
        foreach (var t in icons) t.Dispose();
        foreach (var pair in corners) pair.Value.Dispose();
        // Emptied so that Corner cannot return a disposed texture.
        corners.Clear();
    }
}
