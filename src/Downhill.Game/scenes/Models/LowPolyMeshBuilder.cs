using System.Numerics;
using Downhill.Engine.Rendering;

namespace Downhill.Game.Scenes.Models;

/// <summary>
/// Collects flat-shaded triangles with one colour each and turns them into a mesh. Every triangle
/// gets its own three vertices and its face normal, which gives the faceted low-poly look.
/// A triangle faces the side towards which Cross(b - a, c - a) points.
/// </summary>
public sealed class LowPolyMeshBuilder
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();

    public int TriangleCount => vertices.Count / 3;

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        // Degenerate slivers add nothing visible.
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        normals.Add(n);
        normals.Add(n);
        normals.Add(n);
        colors.Add(color);
        colors.Add(color);
        colors.Add(color);
    }

    /// <summary>Two triangles a-b-c and a-c-d; the quad faces the way a-b-c does.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    public Mesh Build(string name)
    {
        var tris = new int[vertices.Count];
        for (var i = 0; i < tris.Length; i++) tris[i] = i;
        var mesh = new Mesh
        {
            name = name,
            vertices = vertices.ToArray(),
            normals = normals.ToArray(),
            colors = colors.ToArray(),
            uv = new Vector2[vertices.Count],
            triangles = tris,
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
