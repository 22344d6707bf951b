using System.Numerics;
using Downhill.Engine.Rendering;

namespace Downhill.Game.Scenes.Models;

/// <summary>
/// Gently rolling snow ground for scenery. The height repeats every <see cref="TileLength"/> units
/// down the slope, so identical tiles laid end to end join without a seam and can be moved ahead
/// of the camera instead of being rebuilt. The sides rise into banks that frame the run.
/// </summary>
public static class SnowField
{
    public const float TileLength = 100f;
    public const float TileHalfWidth = 130f;
    public const float CellSize = 4f;

    private static readonly Color SnowLit = new(0.97f, 0.98f, 1.0f);
    private static readonly Color SnowShade = new(0.70f, 0.78f, 0.92f);
    private static Mesh? tile;
    private static readonly object TileLock = new();

    /// <summary>Ground height at a world position; <paramref name="bumpiness"/> 0 is flat, 1 the usual rolling snow.</summary>
    public static float Height(float x, float z, float bumpiness = 1f)
    {
        const float k = MathF.Tau / TileLength;
        var rolling = 0.9f * MathF.Sin(k * z) * MathF.Cos(x * 0.045f)
            + 0.45f * MathF.Sin(3f * k * z + x * 0.13f)
            + 0.25f * MathF.Sin(5f * k * z - x * 0.21f + 1.3f);
        var side = MathF.Max(0f, MathF.Abs(x) - 28f);
        var bank = side * side * 0.0035f + side * 0.05f;
        return rolling * bumpiness + bank;
    }

    /// <summary>One tile from z 0 to <see cref="TileLength"/>, across ±<see cref="TileHalfWidth"/>; shared by every caller.</summary>
    public static Mesh Tile()
    {
        lock (TileLock)
        {
            return tile ??= BuildTile(1f);
        }
    }

    public static Mesh BuildTile(float bumpiness)
    {
        var b = new LowPolyMeshBuilder();
        var cellsX = (int)(TileHalfWidth * 2f / CellSize);
        var cellsZ = (int)(TileLength / CellSize);
        for (var iz = 0; iz < cellsZ; iz++)
        {
            for (var ix = 0; ix < cellsX; ix++)
            {
                var x0 = -TileHalfWidth + ix * CellSize;
                var x1 = x0 + CellSize;
                var z0 = iz * CellSize;
                var z1 = z0 + CellSize;
                var a = Point(x0, z0, bumpiness);
                var bb = Point(x0, z1, bumpiness);
                var c = Point(x1, z1, bumpiness);
                var d = Point(x1, z0, bumpiness);
                // Alternate the diagonal so the facets do not line up in stripes.
                if (((ix + iz) & 1) == 0)
                {
                    b.Triangle(a, bb, c, Shade(a, bb, c));
                    b.Triangle(a, c, d, Shade(a, c, d));
                }
                else
                {
                    b.Triangle(a, bb, d, Shade(a, bb, d));
                    b.Triangle(bb, c, d, Shade(bb, c, d));
                }
            }
        }
        return b.Build("SnowTile");
    }

    private static Vector3 Point(float x, float z, float bumpiness) => new(x, Height(x, z, bumpiness), z);

    /// <summary>Hollows and slopes facing away from the sun keep a cold blue tint.</summary>
    private static Color Shade(Vector3 a, Vector3 b, Vector3 c)
    {
        var centre = (a + b + c) / 3f;
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var tilt = MathF.Min(1f, (1f - n.Y) * 6f);
        var hollow = Math.Clamp(0.5f - centre.Y * 0.35f, 0f, 1f);
        var speckle = 0.5f + 0.5f * MathF.Sin(centre.X * 12.9898f + centre.Z * 78.233f);
        var t = Math.Clamp(0.15f + tilt * 0.45f + hollow * 0.3f + speckle * 0.1f, 0f, 1f);
        return Color.Lerp(SnowLit, SnowShade, t);
    }
}
