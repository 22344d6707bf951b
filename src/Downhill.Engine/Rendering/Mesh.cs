using System.Numerics;

namespace Downhill.Engine.Rendering;

/// <summary>
/// Triangle mesh data. The host uploads it to the GPU when <see cref="version"/> moves, so change the
/// arrays and then call <see cref="MarkChanged"/> (the Recalculate methods do so too).
/// </summary>
public sealed class Mesh
{
    public string name { get; set; } = "";
    public Vector3[] vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] uv { get; set; } = Array.Empty<Vector2>();
    /// <summary>Per-vertex colours; empty means white.</summary>
    public Color[] colors { get; set; } = Array.Empty<Color>();
    public int[] triangles { get; set; } = Array.Empty<int>();
    /// <summary>
    /// Optional coarser triangles over the same vertices covering the same surface, which the host may draw in
    /// place of <see cref="triangles"/> far from the eye; empty when the mesh has none.
    /// </summary>
    public int[] coarseTriangles { get; set; } = Array.Empty<int>();
    public Bounds bounds { get; set; }
    public int version { get; private set; }
    public int vertexCount => vertices.Length;

    public void MarkChanged() => version++;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            bounds = default;
            MarkChanged();
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        bounds = Bounds.FromMinMax(min, max);
        MarkChanged();
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of the faces that use it.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
        {
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }
        normals = n;
        MarkChanged();
    }
}
