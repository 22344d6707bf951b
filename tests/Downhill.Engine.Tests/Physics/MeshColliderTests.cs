/*
 * Compares ray and sphere casts against a large mesh collider with a brute-force search over its
 * triangles. RoughGround builds the collider together with its vertices in world space, so the
 * tests can work out the expected answer through ShapeMath without going through the collider.
 * Fixed random seeds make each run cast the same rays and spheres at the same ground.
 */
using System.Numerics;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Tests.Physics;

using Physics = Downhill.Engine.Physics.Physics;

public class MeshColliderTests
{
    // A 40 x 40 cell ground mesh with rough random heights: 3,200 triangles, far more than the tree's leaves hold.
    private static (MeshCollider collider, Vector3[] world, int[] triangles) RoughGround()
    {
        var rng = new Random(5);
        const int n = 41;
        var vertices = new Vector3[n * n];
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++) vertices[z * n + x] = new Vector3(x, (float)rng.NextDouble() * 3f, z);
        }
        var triangles = new int[(n - 1) * (n - 1) * 6];
        var k = 0;
        for (var z = 0; z < n - 1; z++)
        {
            for (var x = 0; x < n - 1; x++)
            {
                // The cell's lowest corner; a + 1 is its neighbour in x and a + n its neighbour in
                // z. For x 2, z 3 it is 125, giving triangles 125, 167, 126 and 125, 166, 167.
                // Both are wound so that their normals point up, which the ray test relies on.
                var a = z * n + x;
                triangles[k++] = a; triangles[k++] = a + n + 1; triangles[k++] = a + 1;
                triangles[k++] = a; triangles[k++] = a + n; triangles[k++] = a + n + 1;
            }
        }
        var go = new GameObject("ground");
        go.transform.position = new Vector3(-20f, 1f, 100f);
        go.transform.eulerAngles = new Vector3(0f, 30f, 0f);
        // Turned, moved and scaled unevenly, so a cast that skipped or misordered part of the
        // transform would disagree with the world vertices below.
        go.transform.localScale = new Vector3(2f, 1f, 1.5f);
        var collider = go.AddComponent<MeshCollider>();
        collider.sharedMesh = new Mesh { vertices = vertices, triangles = triangles };
        var m = go.transform.localToWorldMatrix;
        var world = new Vector3[vertices.Length];
        for (var i = 0; i < world.Length; i++) world[i] = Vector3.Transform(vertices[i], m);
        return (collider, world, triangles);
    }

    [Fact]
    public void RaysAgainstABigMeshAgreeWithTestingEveryTriangle()
    {
        World.Reset();
        var (collider, world, triangles) = RoughGround();
        var rng = new Random(9);
        var hits = 0;
        for (var i = 0; i < 400; i++)
        {
            // Starts spread from -2 to 42 over a mesh that spans 0 to 40, so some rays pass
            // outside it and misses are compared too. The world height is then set to 30, above
            // the highest ground at 4.
            var o = collider.transform.TransformPoint(new Vector3((float)rng.NextDouble() * 44f - 2f, 0f, (float)rng.NextDouble() * 44f - 2f)) with { Y = 30f };
            var d = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, -1f, (float)rng.NextDouble() - 0.5f));
            var best = float.MaxValue;
            for (var t = 0; t < triangles.Length; t += 3)
            {
                // The nearest hit of all the triangles is the expected one. The reach of 100
                // matches the one given to Raycast.
                if (ShapeMath.RayTriangle(o, d, world[triangles[t]], world[triangles[t + 1]], world[triangles[t + 2]], 100f, out var th) && th < best) best = th;
            }
            var found = Physics.Raycast(o, d, out var hit, 100f);
            Assert.Equal(best < float.MaxValue, found);
            if (!found) continue;
            hits++;
            Assert.Equal(best, hit.distance, 2e-3f);
            Assert.True(hit.normal.Y > 0f);
        }
        // Guards against an empty success: if nearly all rays missed on both sides, the
        // comparisons above would prove little.
        Assert.True(hits > 300);
    }

    [Fact]
    public void ASphereCastStopsWhereTheSphereFirstTouchesTheMesh()
    {
        World.Reset();
        var (collider, world, triangles) = RoughGround();
        var rng = new Random(4);
        for (var i = 0; i < 50; i++)
        {
            // Starting at least 5 local units inside the edges puts ground under each sphere, so
            // every cast has to hit.
            var o = collider.transform.TransformPoint(new Vector3(5f + (float)rng.NextDouble() * 30f, 0f, 5f + (float)rng.NextDouble() * 30f)) with { Y = 20f };
            Assert.True(Physics.SphereCast(o, 0.5f, -Vector3.UnitY, 40f, -1, out var hit));
            // At the reported stop the sphere touches the mesh and overlaps nothing.
            var centre = o - Vector3.UnitY * hit.distance;
            var nearest = float.MaxValue;
            for (var t = 0; t < triangles.Length; t += 3)
            {
                var q = ShapeMath.ClosestPointOnTriangle(centre, world[triangles[t]], world[triangles[t + 1]], world[triangles[t + 2]]);
                nearest = MathF.Min(nearest, Vector3.Distance(centre, q));
            }
            // The distance to the closest triangle must equal the radius: less would mean the
            // sphere sank in, more that it stopped short.
            Assert.Equal(0.5f, nearest, 2e-3f);
            Assert.Equal(0.5f, Vector3.Distance(centre, hit.point), 2e-3f);
        }
    }
}
