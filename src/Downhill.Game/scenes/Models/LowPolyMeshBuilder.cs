using System.Numerics;
using Downhill.Engine.Rendering;

namespace Downhill.Game.Scenes.Models;

/// <summary>
/// Collects faces for a faceted model. Every triangle gets vertices of its own, so its normal is the
/// face normal and the light breaks at each edge: the hard-edged look that keeps small, distant shapes
/// readable in fog, without any texture.
/// </summary>
public sealed class LowPolyMeshBuilder
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<int> triangles = new();
    private readonly List<int> coarseTriangles = new();
    private bool coarse;

    public int VertexCount => vertices.Count;
    public int TriangleCount => triangles.Count / 3;

    /// <summary>
    /// Faces added from now on make the model's coarse version, drawn in its place far away, not the model
    /// itself. Call it once the model is complete, so the coarse faces' vertices all come after the model's.
    /// </summary>
    public void BeginCoarse() => coarse = true;

    /// <summary>One face; it faces the side towards which Cross(b - a, c - a) points.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        var i = vertices.Count;
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        for (var k = 0; k < 3; k++)
        {
            normals.Add(n);
            colors.Add(color);
        }
        var into = coarse ? coarseTriangles : triangles;
        into.Add(i);
        into.Add(i + 1);
        into.Add(i + 2);
    }

    /// <summary>A four-cornered face a-b-c-d; it faces the way a-b-c does.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>An axis-aligned box given by its centre and full size.</summary>
    public void Box(Vector3 center, Vector3 size, Color color) => Box(center, size, Quaternion.Identity, color, color);

    /// <summary>A box turned by <paramref name="rotation"/> about its centre; the top face may have a colour of its own (snow).</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion rotation, Color sides, Color top)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        var p000 = P(-1, -1, -1);
        var p100 = P(1, -1, -1);
        var p010 = P(-1, 1, -1);
        var p110 = P(1, 1, -1);
        var p001 = P(-1, -1, 1);
        var p101 = P(1, -1, 1);
        var p011 = P(-1, 1, 1);
        var p111 = P(1, 1, 1);
        Quad(p001, p101, p111, p011, sides); // +z
        Quad(p100, p000, p010, p110, sides); // -z
        Quad(p101, p100, p110, p111, sides); // +x
        Quad(p000, p001, p011, p010, sides); // -x
        Quad(p010, p011, p111, p110, top); // +y
        Quad(p000, p100, p101, p001, sides); // -y
    }

    /// <summary>
    /// A closed solid of stacked rings about the vertical axis through <paramref name="baseCenter"/>:
    /// ring k lies at height heights[k] with radius radii[k] (a radius of 0 makes a point). The colour
    /// of each band comes from <paramref name="bandColor"/>(band index, side index). Bottom and top
    /// are capped when their ring is wider than a point, unless <paramref name="capped"/> is false.
    /// </summary>
    public void Lathe(Vector3 baseCenter, int sides, ReadOnlySpan<float> heights, ReadOnlySpan<float> radii,
        Func<int, int, Color> bandColor, float startAngle = 0f, Func<int, int, float>? radiusJitter = null, bool capped = true)
    {
        if (sides < 3 || heights.Length < 2 || heights.Length != radii.Length) return;
        var rings = heights.Length;
        var points = new Vector3[rings, sides];
        for (var k = 0; k < rings; k++)
        {
            for (var s = 0; s < sides; s++)
            {
                var angle = startAngle + s * MathF.Tau / sides;
                var r = radii[k] * (radiusJitter?.Invoke(k, s) ?? 1f);
                points[k, s] = baseCenter + new Vector3(MathF.Cos(angle) * r, heights[k], MathF.Sin(angle) * r);
            }
        }
        for (var k = 0; k + 1 < rings; k++)
        {
            for (var s = 0; s < sides; s++)
            {
                var n = (s + 1) % sides;
                var a = points[k, s];
                var b = points[k, n];
                var c = points[k + 1, n];
                var d = points[k + 1, s];
                var color = bandColor(k, s);
                // With x = cos and z = sin, a-d-c faces outwards.
                if (radii[k + 1] <= 0f)
                {
                    Triangle(a, d, b, color);
                }
                else if (radii[k] <= 0f)
                {
                    Triangle(a, d, c, color);
                }
                else
                {
                    Quad(a, d, c, b, color);
                }
            }
        }
        if (!capped) return;
        if (radii[0] > 0f)
        {
            var bottom = baseCenter + new Vector3(0f, heights[0], 0f);
            var color = bandColor(0, 0);
            for (var s = 0; s < sides; s++) Triangle(bottom, points[0, s], points[0, (s + 1) % sides], color);
        }
        if (radii[rings - 1] > 0f)
        {
            var top = baseCenter + new Vector3(0f, heights[rings - 1], 0f);
            var color = bandColor(rings - 2, 0);
            for (var s = 0; s < sides; s++) Triangle(top, points[rings - 1, (s + 1) % sides], points[rings - 1, s], color);
        }
    }

    /// <summary>A cone of one colour: a ring of <paramref name="radius"/> at the base and a point at <paramref name="height"/> above it.</summary>
    public void Cone(Vector3 baseCenter, float radius, float height, int sides, Color color, float startAngle = 0f)
    {
        Span<float> h = stackalloc float[] { 0f, height };
        Span<float> r = stackalloc float[] { radius, 0f };
        Lathe(baseCenter, sides, h, r, (_, _) => color, startAngle);
    }

    /// <summary>An upright prism (a faceted cylinder) standing on <paramref name="baseCenter"/>; without caps when both ends are hidden.</summary>
    public void Prism(Vector3 baseCenter, float radius, float height, int sides, Color color, float startAngle = 0f, bool capped = true)
    {
        Span<float> h = stackalloc float[] { 0f, height };
        Span<float> r = stackalloc float[] { radius, radius };
        Lathe(baseCenter, sides, h, r, (_, _) => color, startAngle, capped: capped);
    }

    /// <summary>
    /// An extruded side profile: <paramref name="profile"/> gives (z, y) points of the outline, going
    /// round it with +z as "right" and +y as "up" so that the inside lies to the left of each step
    /// (counter-clockwise on a z-right, y-up sketch), and star-shaped from its first point. It is
    /// swept across x from -halfWidth to +halfWidth. Faces whose outward normal points up take
    /// <paramref name="topColor"/>, those pointing down <paramref name="bottomColor"/>.
    /// </summary>
    public void ExtrudeProfile(ReadOnlySpan<Vector2> profile, float halfWidth, Color sideColor, Color topColor, Color bottomColor)
    {
        var n = profile.Length;
        if (n < 3) return;
        // Side caps: a fan from the first point.
        for (var i = 1; i + 1 < n; i++)
        {
            var a = profile[0];
            var b = profile[i];
            var c = profile[i + 1];
            Triangle(new Vector3(halfWidth, a.Y, a.X), new Vector3(halfWidth, c.Y, c.X), new Vector3(halfWidth, b.Y, b.X), sideColor);
            Triangle(new Vector3(-halfWidth, a.Y, a.X), new Vector3(-halfWidth, b.Y, b.X), new Vector3(-halfWidth, c.Y, c.X), sideColor);
        }
        for (var i = 0; i < n; i++)
        {
            var a = profile[i];
            var b = profile[(i + 1) % n];
            var edgeNormalY = -(b.X - a.X);
            var color = edgeNormalY > 0.01f ? topColor : edgeNormalY < -0.01f ? bottomColor : sideColor;
            Quad(new Vector3(-halfWidth, a.Y, a.X), new Vector3(halfWidth, a.Y, a.X), new Vector3(halfWidth, b.Y, b.X), new Vector3(-halfWidth, b.Y, b.X), color);
        }
    }

    /// <summary>Makes the mesh; its arrays are copies, so the builder may be reused or dropped.</summary>
    public Mesh Build(string name)
    {
        var uv = new Vector2[vertices.Count];
        var mesh = new Mesh
        {
            name = name,
            vertices = vertices.ToArray(),
            normals = normals.ToArray(),
            colors = colors.ToArray(),
            uv = uv,
            triangles = triangles.ToArray(),
            coarseTriangles = coarseTriangles.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
