/*
 * Checks ray, sphere and height queries on a terrain against a surface whose exact answer is
 * known. MakeTiltedTerrain fills the grid from Plane, and as every triangle then lies in that one
 * plane, the expected height and normal hold at any point, whichever way a cell is split. Plane
 * works in coordinates local to the terrain's corner, so world results are compared after adding
 * or removing Corner. One test then replaces the heights in place to see that the queries follow.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Engine.Terrain;

namespace Downhill.Engine.Tests.Terrain;

using Physics = Downhill.Engine.Physics.Physics;
using Terrain = Downhill.Engine.Terrain.Terrain;

public class TerrainRaycastTests
{
    // A plane h = H0 + SX * x + SZ * z (x, z local to the terrain's corner) on a 33 x 33 grid over 64 x 64 units.
    private const float H0 = 12f;
    private const float SX = 0.15f;
    private const float SZ = -0.35f;
    private const float Height = 100f;
    private static readonly Vector3 Corner = new(-20f, 5f, 300f);

    /// <summary>
    /// The resolution counts grid points, so 33 points make 32 cells of 2 units each. Heights are
    /// divided by the full Height because SetHeights takes fractions from 0 to 1.
    /// </summary>
    private static TerrainCollider MakeTiltedTerrain(int resolution = 33)
    {
        var data = new TerrainData { heightmapResolution = resolution, size = new Vector3(64f, Height, 64f) };
        var heights = new float[resolution, resolution];
        var step = 64f / (resolution - 1);
        for (var z = 0; z < resolution; z++)
        {
            for (var x = 0; x < resolution; x++) heights[z, x] = Plane(x * step, z * step) / Height;
        }
        data.SetHeights(0, 0, heights);
        var go = Terrain.CreateTerrainGameObject(data);
        // Layer 21 matches the mask 1 << 21 in the ray tests, which lets the collider be picked
        // out by its layer alone.
        go.layer = 21;
        go.transform.position = Corner;
        return go.GetComponent<TerrainCollider>()!;
    }

    /// <summary>
    /// The last term lifts the plane by 11.2 so that it stays between 0.8 (x 0, z 64) and 32.8 (x
    /// 64, z 0). Without it the far side would drop to -10.4 and be clamped to 0, and the surface
    /// would no longer be a plane.
    /// </summary>
    private static float Plane(float x, float z) => H0 + SX * x + SZ * z + 32f * 0.35f;

    /// <summary>
    /// The places where a ray could slip between two triangles or fall off the grid. With cells of
    /// 2 units, x 8 is a grid line, and (11, 21) is the middle of its cell and so on the diagonal.
    /// </summary>
    [Theory]
    [InlineData(10.3f, 17.9f)]   // inside a cell
    [InlineData(8f, 20f)]        // on a grid vertex
    [InlineData(8f, 17.3f)]      // on a cell edge along z
    [InlineData(13.1f, 22f)]     // on a cell edge along x
    [InlineData(11f, 21f)]       // on a cell's diagonal
    [InlineData(11.0001f, 21f)]  // just beside the diagonal
    [InlineData(0f, 0f)]         // the terrain's corner
    [InlineData(64f, 64f)]       // the far corner
    [InlineData(64f, 31.7f)]     // the far edge
    [InlineData(0.5f, 63.99f)]
    public void DownwardRayFindsThePlane(float lx, float lz)
    {
        World.Reset();
        var collider = MakeTiltedTerrain();
        var origin = new Vector3(Corner.X + lx, 10000f, Corner.Z + lz);

        Assert.True(Physics.Raycast(origin, -Vector3.UnitY, float.PositiveInfinity, 1 << 21, out var hit));

        Assert.Equal(Corner.Y + Plane(lx, lz), hit.point.Y, 1e-4f);
        Assert.Same(collider, hit.collider);
        // For a surface y = SX * x + SZ * z + c the upward normal is (-SX, 1, -SZ), scaled to
        // length 1.
        var expectedNormal = Vector3.Normalize(new Vector3(-SX, 1f, -SZ));
        Assert.True(Vector3.Distance(expectedNormal, hit.normal) < 1e-4f, $"normal {hit.normal}");
        // The tolerance is wider than for the height because floats near 10000 are about 0.001
        // apart.
        Assert.Equal(origin.Y - hit.point.Y, hit.distance, 1e-2f);
    }

    [Fact]
    public void SlantedRaysHitWhereTheyCrossThePlane()
    {
        World.Reset();
        MakeTiltedTerrain();
        // The fixed seed gives the same 200 rays for a given runtime, so a failure can be
        // repeated.
        var rng = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            var origin = new Vector3(Corner.X + (float)rng.NextDouble() * 64f, Corner.Y + 60f, Corner.Z + (float)rng.NextDouble() * 64f);
            var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, -1f, (float)rng.NextDouble() - 0.5f));
            // A slanted ray that starts near the border may leave past the side before it reaches
            // the surface, so a miss is no failure here.
            if (!Physics.Raycast(origin, dir, 500f, 1 << 21, out var hit)) continue;
            var local = hit.point - Corner;
            Assert.Equal(Plane(local.X, local.Z), local.Y, 2e-3f);
        }
    }

    [Fact]
    public void RaysMissBesideTheTerrainAndBeyondTheirLength()
    {
        World.Reset();
        MakeTiltedTerrain();
        Assert.False(Physics.Raycast(new Vector3(Corner.X - 0.5f, 1000f, Corner.Z + 5f), -Vector3.UnitY, float.PositiveInfinity, -1, out _));
        // The surface at (5, 5) is at about y 27, some 973 units below the origin, so a ray of 100
        // ends far short of it.
        Assert.False(Physics.Raycast(new Vector3(Corner.X + 5f, 1000f, Corner.Z + 5f), -Vector3.UnitY, 100f, -1, out _));
        Assert.False(Physics.Raycast(new Vector3(Corner.X + 5f, 1000f, Corner.Z + 5f), Vector3.UnitY, float.PositiveInfinity, -1, out _));

        // Asked directly, the collider answers the same.
        var collider = GameObject.FindObjectOfType<TerrainCollider>()!;
        // The collider's own Raycast takes the hit before the length, the other way round from
        // Physics.Raycast.
        Assert.False(collider.Raycast(new Vector3(Corner.X - 0.5f, 1000f, Corner.Z + 5f), -Vector3.UnitY, out _, float.PositiveInfinity));
        Assert.True(collider.Raycast(new Vector3(Corner.X + 0.5f, 1000f, Corner.Z + 5f), -Vector3.UnitY, out var hit, float.PositiveInfinity));
        Assert.Equal(Corner.Y + Plane(0.5f, 5f), hit.point.Y, 1e-4f);
    }

    [Fact]
    public void TheHeightsReadBackAsWrittenAndTheSamplesAgreeWithTheCollider()
    {
        World.Reset();
        var collider = MakeTiltedTerrain(17);
        var data = collider.terrainData!;
        var step = 64f / 16;
        // With 17 points the step is 4, so point (3, 11) lies at x 12, z 44, where the plane is
        // 9.6 high. GetHeight returns those units and GetHeights the stored fraction, 0.096.
        Assert.Equal(Plane(3 * step, 11 * step), data.GetHeight(3, 11), 1e-3f);
        Assert.Equal(data.GetHeight(3, 11) / Height, data.GetHeights(3, 11, 1, 1)[0, 0], 1e-6f);

        var terrain = collider.GetComponent<Terrain>()!;
        var world = new Vector3(Corner.X + 20.2f, 0f, Corner.Z + 33.3f);
        // SampleHeight takes a world position but returns the height above the terrain's base, so
        // Corner.Y is not added. GetInterpolatedHeight takes the same place as fractions of the
        // size.
        Assert.Equal(Plane(20.2f, 33.3f), terrain.SampleHeight(world), 1e-3f);
        Assert.Equal(Plane(20.2f, 33.3f), data.GetInterpolatedHeight(20.2f / 64f, 33.3f / 64f), 1e-3f);

        // The slope is the angle between the normal and straight up, whose cosine is the
        // normalised Y, here about 20.8 degrees. It is the same all over a plane, also at the
        // grid's corner.
        var expectedSteepness = MathF.Acos(1f / MathF.Sqrt(1f + SX * SX + SZ * SZ)) * MathUtil.Rad2Deg;
        Assert.Equal(expectedSteepness, data.GetSteepness(0.4f, 0.6f), 1e-2f);
        Assert.Equal(expectedSteepness, data.GetSteepness(0f, 1f), 1e-2f);
    }

    [Fact]
    public void ChangedHeightsMoveTheSurfaceForTheQueries()
    {
        World.Reset();
        var collider = MakeTiltedTerrain(9);
        var data = collider.terrainData!;
        var before = data.version;
        // A new array is all zeros, which flattens the surface to the terrain's base at Corner.Y.
        data.SetHeights(0, 0, new float[9, 9]);
        Assert.NotEqual(before, data.version);

        Assert.True(Physics.Raycast(new Vector3(Corner.X + 10f, 500f, Corner.Z + 10f), -Vector3.UnitY, float.PositiveInfinity, -1, out var hit));
        Assert.Equal(Corner.Y, hit.point.Y, 1e-4f);

        // Raised to the top of its range in place: sideways and sphere queries find the new surface too.
        var top = new float[9, 9];
        for (var z = 0; z < 9; z++) for (var x = 0; x < 9; x++) top[z, x] = 1f;
        data.SetHeights(0, 0, top);
        // The centre is 0.3 below the raised surface, so a sphere of radius 0.5 reaches through
        // it.
        var probe = new Vector3(Corner.X + 30f, Corner.Y + Height - 0.3f, Corner.Z + 30f);
        Assert.True(Physics.CheckSphere(probe, 0.5f, -1));
        Assert.True(Physics.SphereCast(probe + new Vector3(0f, 5f, 0f), 0.5f, -Vector3.UnitY, 20f, -1, out hit));
        Assert.Equal(Corner.Y + Height, hit.point.Y, 1e-3f);
        // The bounds must grow with the heights, or a query that checks them first would skip the
        // raised surface.
        Assert.Equal(Corner.Y + Height, collider.bounds.max.Y, 1e-3f);
    }
}
