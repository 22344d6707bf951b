/*
 * Measures the managed memory that warmed-up physics queries and simulation steps take. One world
 * holds a terrain, rocks with solid and trigger colliders, a mesh ramp, a moving kinematic skier
 * and three falling bodies. The local function Run drives queries and ticks over it. Its first
 * call lets lists and caches grow, and the second repeats the same frames between two readings of
 * the allocation counter, which must match.
 */
using System.Numerics;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;
using Downhill.Engine.Terrain;

namespace Downhill.Engine.Tests.Physics;

using Physics = Downhill.Engine.Physics.Physics;
using Terrain = Downhill.Engine.Terrain.Terrain;

public class AllocationTests
{
    [Fact]
    public void WarmQueriesAndStepsAllocateNothing()
    {
        World.Reset();
        var data = new TerrainData { heightmapResolution = 65, size = new Vector3(100f, 50f, 100f) };
        var heights = new float[65, 65];
        for (var z = 0; z < 65; z++)
        {
            // The wave keeps the values between 0.2 and 0.4, so with a terrain height of 50 the
            // ground lies between 10 and 20.
            for (var x = 0; x < 65; x++) heights[z, x] = 0.3f + 0.1f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f);
        }
        data.SetHeights(0, 0, heights);
        var ground = Terrain.CreateTerrainGameObject(data);
        ground.layer = 21;
        ground.transform.position = new Vector3(-50f, 0f, 0f);
        for (var i = 0; i < 200; i++)
        {
            var go = new GameObject("rock");
            go.layer = 23;
            // Twenty rocks to a row: x runs from -40 to 36 and z from 5 to 86. Rock 45, for
            // example, stands at x -20, z 23.
            go.transform.position = new Vector3(i % 20 * 4f - 40f, 18f, i / 20 * 9f + 5f);
            go.AddComponent<BoxCollider>();
            var trigger = go.AddComponent<SphereCollider>();
            trigger.isTrigger = true;
            trigger.radius = 1.5f;
        }
        var meshObject = new GameObject("ramp");
        meshObject.transform.position = new Vector3(0f, 17f, 50f);
        meshObject.AddComponent<MeshCollider>().sharedMesh = new Mesh
        {
            vertices = new[] { new Vector3(-2, 0, -2), new Vector3(2, 0, -2), new Vector3(2, 2, 2), new Vector3(-2, 2, 2) },
            triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        var skier = new GameObject("skier");
        var body = skier.AddComponent<Rigidbody>();
        body.isKinematic = true;
        skier.AddComponent<CapsuleCollider>().isTrigger = true;

        // Dynamic bodies dropped on the ground: the solver and the ground contacts work every step.
        // (The library makes a small record the first time two bodies meet; these meet nothing new once down.)
        for (var i = 0; i < 3; i++)
        {
            var part = new GameObject("part");
            part.transform.position = new Vector3(-30f + i * 8f, 30f, 80f);
            if (i == 0) part.AddComponent<BoxCollider>();
            else part.AddComponent<SphereCollider>().radius = 0.4f;
            part.AddComponent<Rigidbody>().angularDrag = 5f;
        }

        // Both result buffers are made once, outside the measured frames, and reused by each
        // query.
        var results = new Collider[16];
        var hits = new RaycastHit[8];
        void Run(int frames)
        {
            for (var f = 0; f < frames; f++)
            {
                // The position depends on f alone, which restarts at 0 in each Run, so the second
                // run visits the places the first one warmed.
                skier.transform.position = new Vector3(MathF.Sin(f * 0.1f) * 10f, 18f, f * 0.33f % 95f);
                for (var q = 0; q < 20; q++)
                {
                    var p = new Vector3(q * 2f - 20f, 10000f, f * 0.37f % 95f);
                    Physics.Raycast(p, -Vector3.UnitY, float.PositiveInfinity, (1 << 21) | (1 << 23), out _);
                }
                Physics.SphereCast(skier.transform.position, 0.5f, Vector3.UnitZ, 20f, 1 << 23, out _);
                Physics.OverlapSphere(skier.transform.position, 3f, results);
                Physics.RaycastNonAlloc(skier.transform.position + Vector3.UnitY * 50f, -Vector3.UnitY, hits);
                World.Current.Loop.Tick(1f / 60f);
            }
        }

        Run(400);
        // This counter covers the calling thread only. Anything that allocates between the two
        // readings, even a formatted message, would fail the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(400);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
