/*
 * Checks the queries that use a sphere instead of a thin ray: sweeping it along a direction,
 * collecting the colliders it overlaps, and asking whether it touches anything. Each test resets
 * the shared world, places colliders mostly at their default sizes, and compares the answers with
 * gaps computed by hand.
 */
using System.Numerics;
using Downhill.Engine.Physics;
using Downhill.Engine.Terrain;

namespace Downhill.Engine.Tests.Physics;

using Physics = Downhill.Engine.Physics.Physics;
using Terrain = Downhill.Engine.Terrain.Terrain;

public class SphereQueryTests
{
    /// <summary>
    /// Leaves the collider at its default size, which the expected numbers depend on: the box
    /// reaches 0.5 from its centre, and the sphere and capsule have radius 0.5.
    /// </summary>
    private static T Add<T>(Vector3 position) where T : Collider, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.transform.position = position;
        return go.AddComponent<T>();
    }

    [Fact]
    public void ASphereCastReportsTheNearestColliderItTouches()
    {
        World.Reset();
        // A box straight ahead at 20 and a sphere off the axis at 12 that only a fat probe touches.
        var box = Add<BoxCollider>(new Vector3(0, 0, 20));
        var sphere = Add<SphereCollider>(new Vector3(1.2f, 0, 12));
        sphere.radius = 0.5f;

        Assert.True(Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, 100f, -1, out var thin));
        Assert.Same(box, thin.collider);
        // Distance is how far the probe's centre travels, while the point lies on the surface: the
        // box face is at 19.5, and the centre stops 0.2 before it.
        Assert.Equal(19.3f, thin.distance, 1e-3f);
        Assert.Equal(19.5f, thin.point.Z, 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, thin.normal) < 1e-3f);

        Assert.True(Physics.SphereCast(Vector3.Zero, 1f, Vector3.UnitZ, 100f, -1, out var fat));
        Assert.Same(sphere, fat.collider);
        // Centre distance when the spheres touch: the gap across is 1.2, the radii sum 1.5.
        Assert.Equal(12f - MathF.Sqrt(1.5f * 1.5f - 1.2f * 1.2f), fat.distance, 1e-3f);

        // The range limits the centre's travel too, so 19 falls short of the 19.3 needed.
        Assert.False(Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, 19f, -1, out _));
    }

    [Fact]
    public void SphereCastsTouchCapsulesAndTheGroundButNotWhatTheyStartIn()
    {
        World.Reset();
        var capsule = Add<CapsuleCollider>(new Vector3(0, 0, 10));
        Assert.True(Physics.SphereCast(new Vector3(0, 0.3f, 0), 0.5f, Vector3.UnitZ, 50f, -1, out var hit));
        Assert.Same(capsule, hit.collider);
        // Centre to centre is 10 along z, less both radii of 0.5.
        Assert.Equal(9f, hit.distance, 1e-3f);

        var data = new TerrainData { heightmapResolution = 9, size = new Vector3(80f, 10f, 80f) };
        var ground = Terrain.CreateTerrainGameObject(data);
        // Places the terrain's corner so that its 80 x 80 area spans -40 to 40 and its flat
        // surface lies at -3. The probe falls from 10 to -2, one radius above it, which is 12.
        ground.transform.position = new Vector3(-40f, -3f, -40f);
        Assert.True(Physics.SphereCast(new Vector3(5, 10, 5), 1f, -Vector3.UnitY, 50f, -1, out hit));
        Assert.Same(ground.GetComponent<TerrainCollider>(), hit.collider);
        Assert.Equal(12f, hit.distance, 1e-3f);
        Assert.Equal(-3f, hit.point.Y, 1e-3f);

        // Starting inside the capsule, the capsule is not reported.
        Assert.False(Physics.SphereCast(new Vector3(0, 0, 10), 0.3f, Vector3.UnitZ, 50f, -1, out _));
    }

    /// <summary>
    /// Reach is measured to the surface, not the centre: the sphere at 2.4 comes within 1.9 and
    /// counts for a radius of 2.
    /// </summary>
    [Fact]
    public void OverlapSphereFillsTheTouchingCollidersUpToTheBuffer()
    {
        World.Reset();
        var near = Add<BoxCollider>(new Vector3(1.2f, 0, 0));
        var touching = Add<SphereCollider>(new Vector3(0, 0, 2.4f));
        Add<BoxCollider>(new Vector3(0, 0, -3f));   // 2.5 away: out of reach
        var results = new Collider[4];
        var count = Physics.OverlapSphere(Vector3.Zero, 2f, results);
        Assert.Equal(2, count);
        Assert.Contains(near, results);
        Assert.Contains(touching, results);

        // Two colliders touch, but the count returned is capped at the buffer's length.
        var one = new Collider[1];
        Assert.Equal(1, Physics.OverlapSphere(Vector3.Zero, 2f, one));
        // The box face at z = -2.5 is 0.3 from this centre, between the two radii tried.
        Assert.True(Physics.CheckSphere(new Vector3(0, 0, -2.2f), 0.75f));
        Assert.False(Physics.CheckSphere(new Vector3(0, 0, -2.2f), 0.25f));
    }
}
