using System.Numerics;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Physics;

/// <summary>
/// A collider made of a mesh's triangles (two-sided). Rays are exact against the triangles; the mesh's
/// triangle tree is built once per mesh version and shared.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>The mesh colliders switched on, triggers among them.</summary>
    public static IReadOnlyList<MeshCollider> activeColliders => PhysicsScene.Current.MeshColliders;

    private Mesh? meshValue;
    private MeshBvh? bvh;
    internal Matrix4x4 LocalToWorld;
    internal Matrix4x4 WorldToLocal;
    private Matrix4x4 normalMatrix;

    /// <summary>The mesh whose triangles form the collider; null makes an empty collider.</summary>
    public Mesh? sharedMesh
    {
        get => meshValue;
        set { meshValue = value; bvh = null; ShapeChanged(); }
    }

    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }

    internal override ShapeKind Kind => ShapeKind.Mesh;

    internal MeshBvh? Tree => bvh;

    /// <summary>Meshes of more triangles than this are ground to the dynamics (surface contacts); smaller ones are solid hulls (rocks, ramps).</summary>
    internal const int GroundTriangles = 256;

    internal bool IsGround
    {
        get
        {
            Refresh();
            return bvh is not null && bvh.TriangleCount > GroundTriangles;
        }
    }

    /// <summary>The nearest point of the mesh to p within searchRadius, with its triangle's normal turned upward.</summary>
    internal bool NearestSurface(Vector3 p, float searchRadius, out Vector3 closest, out Vector3 faceNormal)
    {
        closest = p;
        faceNormal = Vector3.UnitY;
        Refresh();
        if (bvh is null) return false;
        var visitor = Nearest(bvh, p, searchRadius);
        if (!visitor.Found) return false;
        closest = visitor.Closest;
        bvh.Triangle(visitor.Triangle, out var a, out var b, out var c);
        var wa = Vector3.Transform(a, LocalToWorld);
        var n = Vector3.Cross(Vector3.Transform(b, LocalToWorld) - wa, Vector3.Transform(c, LocalToWorld) - wa);
        n = ShapeMath.SafeNormalize(n, Vector3.UnitY);
        faceNormal = n.Y < 0f ? -n : n;
        return true;
    }

    private protected override bool ShapeDirty() => MeshChanged;

    internal bool MeshChanged => meshValue is not null && (bvh is null || bvh.Version != meshValue.version);

    private protected override Bounds ComputeWorldShape()
    {
        LocalToWorld = transform.localToWorldMatrix;
        Matrix4x4.Invert(LocalToWorld, out WorldToLocal);
        normalMatrix = Matrix4x4.Transpose(WorldToLocal);
        bvh = meshValue is null ? null : MeshBvh.For(meshValue);
        if (bvh is null || bvh.TriangleCount == 0) return new Bounds(transform.position, Vector3.Zero);
        var local = Bounds.FromMinMax(bvh.BoundsMin, bvh.BoundsMax);
        return local.Transformed(LocalToWorld);
    }

    private protected override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        point = default;
        if (bvh is null) return false;
        // An affine map keeps the ray parameter, so t found in mesh space is the world distance along the unit direction.
        var o = Vector3.Transform(origin, WorldToLocal);
        var d = Vector3.TransformNormal(direction, WorldToLocal);
        if (!bvh.Raycast(o, d, maxDistance, out distance, out var tri)) return false;
        bvh.Triangle(tri, out var a, out var b, out var c);
        var n = Vector3.TransformNormal(Vector3.Cross(b - a, c - a), normalMatrix);
        n = ShapeMath.SafeNormalize(n, -direction);
        if (Vector3.Dot(n, direction) > 0f) n = -n;
        normal = n;
        point = ShapeMath.OntoPlane(origin + direction * distance, direction, Vector3.Transform(a, LocalToWorld), n, ref distance);
        return true;
    }

    private protected override bool ClosestPointShape(Vector3 p, float searchRadius, out Vector3 closest)
    {
        closest = p;
        if (bvh is null) return false;
        var visitor = Nearest(bvh, p, MathF.Min(searchRadius, 1e6f));
        closest = visitor.Closest;
        return visitor.Found;
    }

    /// <summary>Walks the triangles within searchRadius of world point p for the nearest one.</summary>
    private ClosestVisitor Nearest(MeshBvh tree, Vector3 p, float searchRadius)
    {
        var box = new Bounds(p, new Vector3(searchRadius)).Transformed(WorldToLocal);
        var visitor = new ClosestVisitor { P = p, M = LocalToWorld, Best = searchRadius * searchRadius, Found = false };
        tree.Query(box.min, box.max, ref visitor);
        return visitor;
    }

    internal bool OverlapBox(in Obb box)
    {
        if (bvh is null) return false;
        var e = box.WorldExtents;
        var local = new Bounds(box.Center, e).Transformed(WorldToLocal);
        var visitor = new BoxVisitor { Box = box, M = LocalToWorld };
        bvh.Query(local.min, local.max, ref visitor);
        return visitor.Hit;
    }

    private struct ClosestVisitor : ITriangleVisitor
    {
        public Vector3 P;
        public Matrix4x4 M;
        public float Best;
        public bool Found;
        public Vector3 Closest;
        public int Triangle;

        public bool Visit(int triangle, Vector3 a, Vector3 b, Vector3 c)
        {
            var q = ShapeMath.ClosestPointOnTriangle(P, Vector3.Transform(a, M), Vector3.Transform(b, M), Vector3.Transform(c, M));
            var d = Vector3.DistanceSquared(P, q);
            if (d <= Best)
            {
                Best = d;
                Closest = q;
                Found = true;
                Triangle = triangle;
            }
            return true;
        }
    }

    private struct BoxVisitor : ITriangleVisitor
    {
        public Obb Box;
        public Matrix4x4 M;
        public bool Hit;

        public bool Visit(int triangle, Vector3 a, Vector3 b, Vector3 c)
        {
            if (ShapeMath.BoxTriangle(Box, Vector3.Transform(a, M), Vector3.Transform(b, M), Vector3.Transform(c, M)))
            {
                Hit = true;
                return false;
            }
            return true;
        }
    }
}
