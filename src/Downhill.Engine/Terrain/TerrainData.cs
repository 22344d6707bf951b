using System.Numerics;

namespace Downhill.Engine.Terrain;

/// <summary>
/// A height field and its painted layers. Heights are normalised (0 to 1 of <see cref="size"/>.y) on a square
/// grid of <see cref="heightmapResolution"/> samples per side spread over size.x by size.z; arrays passed in and
/// out are indexed [z, x]. Each grid cell is two triangles split along the diagonal from its (x, z) corner to
/// its (x + 1, z + 1) corner: interpolated heights, the collider and the drawn surface all use that split, so
/// what is seen is what is stood on. <see cref="version"/> moves on every change.
/// </summary>
public sealed class TerrainData
{
    private int resolution = 33;
    private float[] heights = new float[33 * 33];
    private Vector3 sizeValue = new(1000f, 600f, 1000f);
    private int alphaResolution = 16;
    private TerrainLayer[] layers = Array.Empty<TerrainLayer>();
    private float[] alphamaps = Array.Empty<float>();

    public string name = "";
    public int baseMapResolution = 512;
    public int detailResolution { get; private set; } = 1024;
    public int detailResolutionPerPatch { get; private set; } = 32;

    /// <summary>Bumped by every change of heights, size, layers or weights.</summary>
    public int version { get; private set; }

    /// <summary>Colliders built on this data; they refit their boxes when the heights or the size change.</summary>
    internal readonly List<TerrainCollider> Users = new();

    private void ShapeChanged()
    {
        version++;
        for (var i = 0; i < Users.Count; i++) Users[i].DataChanged();
    }

    /// <summary>Lowest and highest normalised height, kept for the collider's box.</summary>
    internal float MinHeight { get; private set; }
    internal float MaxHeight { get; private set; }

    /// <summary>Samples per side (2 to 4097). Changing it clears the heights.</summary>
    public int heightmapResolution
    {
        get => resolution;
        set
        {
            var r = Math.Clamp(value, 2, 4097);
            if (r == resolution) return;
            resolution = r;
            heights = new float[r * r];
            MinHeight = 0f;
            MaxHeight = 0f;
            ShapeChanged();
        }
    }

    public int heightmapWidth => resolution;
    public int heightmapHeight => resolution;

    /// <summary>x: width, y: height of a normalised 1, z: length.</summary>
    public Vector3 size
    {
        get => sizeValue;
        set
        {
            sizeValue = new Vector3(MathF.Max(value.X, 1e-3f), MathF.Max(value.Y, 0f), MathF.Max(value.Z, 1e-3f));
            ShapeChanged();
        }
    }

    /// <summary>World size of one cell (x, z) and of a normalised height of 1 (y).</summary>
    public Vector3 heightmapScale => new(sizeValue.X / (resolution - 1), sizeValue.Y, sizeValue.Z / (resolution - 1));

    /// <summary>The normalised heights row by row (index z * resolution + x), for drawing without copies.</summary>
    public ReadOnlySpan<float> Heights => heights;

    public void SetDetailResolution(int detailResolution, int resolutionPerPatch)
    {
        this.detailResolution = Math.Max(0, detailResolution);
        detailResolutionPerPatch = Math.Max(1, resolutionPerPatch);
    }

    /// <summary>Writes a block of normalised heights ([z, x], clamped to 0..1) with its first sample at (xBase, yBase); parts outside the grid are dropped.</summary>
    public void SetHeights(int xBase, int yBase, float[,] values)
    {
        if (values is null) return;
        var rows = values.GetLength(0);
        var cols = values.GetLength(1);
        var z0 = Math.Max(0, yBase);
        var z1 = Math.Min(resolution, yBase + rows);
        var x0 = Math.Max(0, xBase);
        var x1 = Math.Min(resolution, xBase + cols);
        for (var z = z0; z < z1; z++)
        {
            var row = z * resolution;
            for (var x = x0; x < x1; x++)
            {
                var v = values[z - yBase, x - xBase];
                heights[row + x] = float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
            }
        }
        RecomputeRange();
        ShapeChanged();
    }

    private void RecomputeRange()
    {
        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var h in heights)
        {
            if (h < min) min = h;
            if (h > max) max = h;
        }
        MinHeight = min;
        MaxHeight = max;
    }

    /// <summary>A copy of a block of normalised heights, [z, x].</summary>
    public float[,] GetHeights(int xBase, int yBase, int width, int height)
    {
        xBase = Math.Clamp(xBase, 0, resolution);
        yBase = Math.Clamp(yBase, 0, resolution);
        width = Math.Clamp(width, 0, resolution - xBase);
        height = Math.Clamp(height, 0, resolution - yBase);
        var result = new float[height, width];
        for (var z = 0; z < height; z++)
        {
            for (var x = 0; x < width; x++) result[z, x] = heights[(z + yBase) * resolution + x + xBase];
        }
        return result;
    }

    /// <summary>Height in world units of the sample at column x, row z (clamped into the grid).</summary>
    public float GetHeight(int x, int z)
    {
        x = Math.Clamp(x, 0, resolution - 1);
        z = Math.Clamp(z, 0, resolution - 1);
        return heights[z * resolution + x] * sizeValue.Y;
    }

    internal float Raw(int x, int z) => heights[z * resolution + x];

    /// <summary>Height in world units at a normalised point (0..1 across x and z), on the cell's triangles.</summary>
    public float GetInterpolatedHeight(float nx, float nz) => SampleGrid(ToGrid(nx), ToGrid(nz)) * sizeValue.Y;

    /// <summary>Grid coordinate (in samples) of a normalised one, held to the terrain.</summary>
    private float ToGrid(float n) => Math.Clamp(n, 0f, 1f) * (resolution - 1);

    /// <summary>The cell a grid coordinate falls in; the far edge belongs to the last cell.</summary>
    private int CellOf(float g) => Math.Clamp((int)MathF.Floor(g), 0, resolution - 2);

    /// <summary>Normalised height at grid coordinates (gx, gz in samples), on the cell's two triangles.</summary>
    internal float SampleGrid(float gx, float gz)
    {
        var ix = CellOf(gx);
        var iz = CellOf(gz);
        var fx = gx - ix;
        var fz = gz - iz;
        var row = iz * resolution + ix;
        var h00 = heights[row];
        var h10 = heights[row + 1];
        var h01 = heights[row + resolution];
        var h11 = heights[row + resolution + 1];
        return fx >= fz
            ? h00 + fx * (h10 - h00) + fz * (h11 - h10)
            : h00 + fz * (h01 - h00) + fx * (h11 - h01);
    }

    /// <summary>Smooth surface normal at a normalised point: the sample normals (central differences) blended across the cell.</summary>
    public Vector3 GetInterpolatedNormal(float nx, float nz)
    {
        var gx = ToGrid(nx);
        var gz = ToGrid(nz);
        var ix = CellOf(gx);
        var iz = CellOf(gz);
        var fx = gx - ix;
        var fz = gz - iz;
        var n = SampleNormal(ix, iz) * ((1f - fx) * (1f - fz))
              + SampleNormal(ix + 1, iz) * (fx * (1f - fz))
              + SampleNormal(ix, iz + 1) * ((1f - fx) * fz)
              + SampleNormal(ix + 1, iz + 1) * (fx * fz);
        var len = n.Length();
        return len > 1e-12f ? n / len : Vector3.UnitY;
    }

    private Vector3 SampleNormal(int x, int z)
    {
        var xl = Math.Max(x - 1, 0);
        var xr = Math.Min(x + 1, resolution - 1);
        var zl = Math.Max(z - 1, 0);
        var zr = Math.Min(z + 1, resolution - 1);
        var scale = heightmapScale;
        var dhdx = (heights[z * resolution + xr] - heights[z * resolution + xl]) * sizeValue.Y / ((xr - xl) * scale.X);
        var dhdz = (heights[zr * resolution + x] - heights[zl * resolution + x]) * sizeValue.Y / ((zr - zl) * scale.Z);
        return Vector3.Normalize(new Vector3(-dhdx, 1f, -dhdz));
    }

    /// <summary>Slope in degrees (0 flat, 90 vertical) at a normalised point.</summary>
    public float GetSteepness(float nx, float nz)
    {
        var n = GetInterpolatedNormal(nx, nz);
        return MathF.Acos(Math.Clamp(n.Y, -1f, 1f)) * MathUtil.Rad2Deg;
    }

    /// <summary>The painted layers. Setting them keeps the weights of layers that stay and gives new ones weight 0 (all of layer 0 on a fresh map).</summary>
    public TerrainLayer[] terrainLayers
    {
        get => layers;
        set
        {
            var next = value ?? Array.Empty<TerrainLayer>();
            var old = alphamaps;
            var oldCount = layers.Length;
            layers = next;
            alphamaps = new float[alphaResolution * alphaResolution * next.Length];
            var texels = alphaResolution * alphaResolution;
            for (var i = 0; i < texels; i++)
            {
                for (var l = 0; l < next.Length; l++)
                {
                    alphamaps[i * next.Length + l] = l < oldCount ? old[i * oldCount + l] : (oldCount == 0 && l == 0 ? 1f : 0f);
                }
            }
            version++;
        }
    }

    /// <summary>Kept for callers that refresh layers after changing them; the layers are read live.</summary>
    public void RefreshPrototypes() => version++;

    public int alphamapLayers => layers.Length;

    /// <summary>Weight texels per side (16 to 4096). Changing it resets the weights to all of layer 0.</summary>
    public int alphamapResolution
    {
        get => alphaResolution;
        set
        {
            var r = Math.Clamp(value, 16, 4096);
            if (r == alphaResolution) return;
            alphaResolution = r;
            alphamaps = new float[r * r * layers.Length];
            if (layers.Length > 0)
            {
                for (var i = 0; i < r * r; i++) alphamaps[i * layers.Length] = 1f;
            }
            version++;
        }
    }

    public int alphamapWidth => alphaResolution;
    public int alphamapHeight => alphaResolution;

    /// <summary>Writes layer weights, indexed [z, x, layer], with the first texel at (x, y); extra layers and texels outside the map are dropped.</summary>
    public void SetAlphamaps(int x, int y, float[,,] map)
    {
        if (map is null || layers.Length == 0) return;
        var rows = map.GetLength(0);
        var cols = map.GetLength(1);
        var count = Math.Min(map.GetLength(2), layers.Length);
        var z0 = Math.Max(0, y);
        var z1 = Math.Min(alphaResolution, y + rows);
        var x0 = Math.Max(0, x);
        var x1 = Math.Min(alphaResolution, x + cols);
        var stride = layers.Length;
        for (var z = z0; z < z1; z++)
        {
            for (var c = x0; c < x1; c++)
            {
                var baseIndex = (z * alphaResolution + c) * stride;
                for (var l = 0; l < count; l++)
                {
                    var v = map[z - y, c - x, l];
                    alphamaps[baseIndex + l] = float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
                }
            }
        }
        version++;
    }

    /// <summary>A copy of a block of weights, [z, x, layer].</summary>
    public float[,,] GetAlphamaps(int x, int y, int width, int height)
    {
        x = Math.Clamp(x, 0, alphaResolution);
        y = Math.Clamp(y, 0, alphaResolution);
        width = Math.Clamp(width, 0, alphaResolution - x);
        height = Math.Clamp(height, 0, alphaResolution - y);
        var stride = layers.Length;
        var result = new float[height, width, stride];
        for (var z = 0; z < height; z++)
        {
            for (var c = 0; c < width; c++)
            {
                for (var l = 0; l < stride; l++) result[z, c, l] = alphamaps[((z + y) * alphaResolution + c + x) * stride + l];
            }
        }
        return result;
    }

    /// <summary>One weight without copying (0 outside the map or for a missing layer).</summary>
    public float GetAlphamap(int x, int z, int layer)
    {
        if ((uint)x >= (uint)alphaResolution || (uint)z >= (uint)alphaResolution || (uint)layer >= (uint)layers.Length) return 0f;
        return alphamaps[(z * alphaResolution + x) * layers.Length + layer];
    }

    /// <summary>Layer weights blended bilinearly at a normalised point, into <paramref name="weights"/> (one per layer).</summary>
    public void SampleAlphamap(float nx, float nz, Span<float> weights)
    {
        var count = Math.Min(weights.Length, layers.Length);
        weights.Clear();
        if (count == 0) return;
        var gx = Math.Clamp(nx, 0f, 1f) * (alphaResolution - 1);
        var gz = Math.Clamp(nz, 0f, 1f) * (alphaResolution - 1);
        var ix = Math.Clamp((int)gx, 0, alphaResolution - 2);
        var iz = Math.Clamp((int)gz, 0, alphaResolution - 2);
        var fx = gx - ix;
        var fz = gz - iz;
        var stride = layers.Length;
        for (var l = 0; l < count; l++)
        {
            var a = alphamaps[(iz * alphaResolution + ix) * stride + l];
            var b = alphamaps[(iz * alphaResolution + ix + 1) * stride + l];
            var c = alphamaps[((iz + 1) * alphaResolution + ix) * stride + l];
            var d = alphamaps[((iz + 1) * alphaResolution + ix + 1) * stride + l];
            weights[l] = (a * (1f - fx) + b * fx) * (1f - fz) + (c * (1f - fx) + d * fx) * fz;
        }
    }

    public override string ToString() => name;

}
