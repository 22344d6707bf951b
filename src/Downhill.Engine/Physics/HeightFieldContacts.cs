using System.Numerics;
using Downhill.Engine.Terrain;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Downhill.Engine.Physics;

/// <summary>
/// Contacts of the simulated bodies with the ground (height-field terrain and ground meshes), which never enter the
/// library's world: each step the bodies' spheres, capsule caps and box corners are tested against the surface
/// here and the contacts handed to the solver.
/// </summary>
internal sealed class HeightFieldContacts
{
    // Sized for every ground piece of a level (a mesh course has a few hundred), so a ragdoll sliding onto a new one
    // never grows it in the middle of a run.
    private readonly Dictionary<Collider, ulong> surfaceIds = new(1024);

    private ulong SurfaceId(Collider surface)
    {
        if (!surfaceIds.TryGetValue(surface, out var id))
        {
            id = JWorld.RequestId();
            surfaceIds.Add(surface, id);
        }
        return id;
    }

    /// <summary>Contacts of a body's shapes with a ground surface: spheres and cap spheres by nearest point, boxes by corners.</summary>
    public void Add(JWorld w, BodyLink link, Collider surface, Vector3 pos, Quaternion rot, Vector3 v, float dt)
    {
        var id = SurfaceId(surface);
        var approach = MathF.Max(0f, -v.Y) * dt;
        var margin = 0.04f + approach * 1.5f;
        for (var i = 0; i < link.Shapes.Count; i++)
        {
            var s = link.Shapes[i];
            var centre = pos + Vector3.Transform(s.Offset, rot);
            var orientation = rot * s.Orientation;
            var shapeId = s.Shape.ShapeId;
            switch (s.Kind)
            {
                case ShapeKind.Sphere:
                    SphereContact(w, id, shapeId, link.J, surface, centre, s.Radius, margin);
                    break;
                case ShapeKind.Capsule:
                {
                    var axis = Vector3.Transform(new Vector3(0f, s.Half.Y, 0f), orientation);
                    SphereContact(w, id, shapeId, link.J, surface, centre - axis, s.Radius, margin);
                    SphereContact(w, id, shapeId, link.J, surface, centre, s.Radius, margin);
                    SphereContact(w, id, shapeId, link.J, surface, centre + axis, s.Radius, margin);
                    break;
                }
                case ShapeKind.Box:
                    for (var k = 0; k < 8; k++)
                    {
                        var corner = new Vector3((k & 1) != 0 ? s.Half.X : -s.Half.X, (k & 2) != 0 ? s.Half.Y : -s.Half.Y, (k & 4) != 0 ? s.Half.Z : -s.Half.Z);
                        SphereContact(w, id, shapeId, link.J, surface, centre + Vector3.Transform(corner, orientation), 0f, margin);
                    }
                    break;
                default:
                    // A hull: its box corners stand in for it.
                    break;
            }
        }
    }

    private static void SphereContact(JWorld w, ulong surfaceId, ulong shapeId, JBody body, Collider surface, Vector3 c, float r, float margin)
    {
        Vector3 n;
        float separation;
        if (surface is TerrainCollider terrain)
        {
            if (!terrain.SurfaceHeight(c.X, c.Z, out var h)) return;
            if (c.Y <= h)
            {
                // Below the surface: push straight out along the ground's normal.
                n = terrain.SurfaceNormal(c.X, c.Z);
                separation = (c.Y - h) * n.Y - r;
            }
            else
            {
                if (c.Y - h > r + margin + 0.5f) return;
                if (!terrain.ClosestPointInternal(c, r + margin, out var q)) return;
                var d = c - q;
                var len = d.Length();
                n = len > 1e-5f ? d / len : terrain.SurfaceNormal(c.X, c.Z);
                if (n.Y < 0.2f) n = terrain.SurfaceNormal(c.X, c.Z);
                separation = len - r;
            }
        }
        else
        {
            // A ground mesh is one-sided and faces up: behind its nearest triangle is under the ground.
            var mesh = (MeshCollider)surface;
            if (!mesh.NearestSurface(c, r + margin + 0.5f, out var q, out var face)) return;
            var d = c - q;
            var along = Vector3.Dot(d, face);
            if (along <= 0f)
            {
                n = face;
                separation = along - r;
            }
            else
            {
                var len = d.Length();
                n = len > 1e-5f ? d / len : face;
                if (Vector3.Dot(n, face) < 0.2f) n = face;
                separation = len - r;
            }
        }
        if (separation > margin) return;
        var onBody = c - n * r;
        var onGround = onBody - n * separation;
        var jn = JitterMath.ToJ(n);
        var p1 = JitterMath.ToJ(onGround);
        var p2 = JitterMath.ToJ(onBody);
        w.RegisterContact(surfaceId, shapeId, w.NullBody, body, p1, p2, jn);
    }
}
