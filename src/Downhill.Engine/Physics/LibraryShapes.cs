using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Downhill.Engine.Physics;

/// <summary>The rigid-body library's shapes for the engine's colliders: spheres, capsules, boxes and convex hulls of meshes, placed on their body.</summary>
internal static class LibraryShapes
{
    /// <summary>A library shape for a solid collider, placed relative to a body at <paramref name="bodyPos"/> turned by the inverse of <paramref name="invRot"/>.</summary>
    internal static bool MakeShape(Collider c, Vector3 bodyPos, Quaternion invRot, out ShapeLink link)
    {
        if (c is MeshCollider mesh)
        {
            link = default;
            if (mesh.IsGround || !HullOf(mesh, out var hull, out var meshCentre)) return false;
            link.Kind = c.Kind;
            link.Offset = Vector3.Transform(meshCentre - bodyPos, invRot);
            link.Orientation = Quaternion.Normalize(invRot * mesh.transform.rotation);
            link.Shape = Placed(hull, link);
            return true;
        }
        if (!Describe(c, bodyPos, invRot, out link, out var length)) return false;
        RigidBodyShape core = link.Kind switch
        {
            ShapeKind.Sphere => new SphereShape(link.Radius),
            ShapeKind.Capsule => new CapsuleShape(link.Radius, length),
            _ => new BoxShape(link.Half.X * 2f, link.Half.Y * 2f, link.Half.Z * 2f),
        };
        link.Shape = Placed(core, link);
        return true;
    }

    internal static RigidBodyShape Placed(RigidBodyShape core, in ShapeLink link)
    {
        var m = JMatrix.CreateFromQuaternion(JitterMath.ToJ(link.Orientation));
        return new TransformedShape(core, JitterMath.ToJ(link.Offset), m);
    }

    /// <summary>Where and how large the library shape of a sphere, capsule or box collider is, relative to its body; nothing is made.</summary>
    internal static bool Describe(Collider c, Vector3 bodyPos, Quaternion invRot, out ShapeLink link, out float capsuleLength)
    {
        link = default;
        capsuleLength = 0f;
        c.Refresh();
        Vector3 centre;
        Quaternion worldOrientation;
        switch (c)
        {
            case SphereCollider s:
                if (s.WorldRadius <= 1e-4f) return false;
                centre = s.WorldCenter;
                worldOrientation = s.transform.rotation;
                link.Radius = s.WorldRadius;
                break;
            case CapsuleCollider cap:
            {
                if (cap.WorldRadius <= 1e-4f) return false;
                var axis = cap.WorldP1 - cap.WorldP0;
                var length = axis.Length();
                capsuleLength = length;
                centre = (cap.WorldP0 + cap.WorldP1) * 0.5f;
                worldOrientation = length > 1e-5f ? FromTo(Vector3.UnitY, axis / length) : Quaternion.Identity;
                link.Radius = cap.WorldRadius;
                link.Half = new Vector3(0f, length * 0.5f, 0f);
                break;
            }
            case BoxCollider box:
            {
                var h = box.WorldBox.HalfSize;
                if (h.X <= 1e-4f || h.Y <= 1e-4f || h.Z <= 1e-4f) return false;
                centre = box.WorldBox.Center;
                worldOrientation = box.transform.rotation;
                link.Half = h;
                break;
            }
            default:
                return false;
        }
        link.Kind = c.Kind;
        link.Offset = Vector3.Transform(centre - bodyPos, invRot);
        link.Orientation = Quaternion.Normalize(invRot * worldOrientation);
        return true;
    }

    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    /// <summary>
    /// The convex hull of a mesh collider's scaled vertices, centred on their box (rocks and ramps are convex enough).
    /// Given as a point cloud: the library takes any points that way, interior ones included.
    /// </summary>
    internal static bool HullOf(MeshCollider mesh, out RigidBodyShape hull, out Vector3 worldCentre)
    {
        hull = null!;
        worldCentre = default;
        var m = mesh.sharedMesh;
        if (m is null || m.vertices.Length < 4) return false;
        var t = mesh.transform;
        var scale = t.lossyScale;
        var v = m.vertices;
        var min = v[0];
        var max = v[0];
        for (var i = 1; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        var local = (min + max) * 0.5f;
        worldCentre = t.TransformPoint(local);
        var unique = new HashSet<Vector3>();
        for (var i = 0; i < v.Length; i++) unique.Add(v[i]);
        var points = new JVector[unique.Count];
        var k = 0;
        foreach (var p in unique) points[k++] = JitterMath.ToJ((p - local) * scale);
        try
        {
            hull = new PointCloudShape(points);
            return true;
        }
        catch (ArgumentException)
        {
            // A flat mesh has no volume; the bodies simply do not meet it.
            return false;
        }
    }

    internal static bool SameShape(in ShapeLink a, in ShapeLink b)
    {
        const float Tolerance = 1e-4f;
        return a.Kind == b.Kind &&
               MathF.Abs(a.Radius - b.Radius) <= Tolerance &&
               Vector3.DistanceSquared(a.Half, b.Half) <= Tolerance * Tolerance &&
               Vector3.DistanceSquared(a.Offset, b.Offset) <= Tolerance * Tolerance &&
               MathF.Abs(Quaternion.Dot(a.Orientation, b.Orientation)) >= 1f - Tolerance;
    }
}
