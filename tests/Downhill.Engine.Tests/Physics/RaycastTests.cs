/*
 * Checks ray queries against colliders in the shared static world. A test resets that world,
 * builds colliders with known poses and sizes, then compares the hit from Physics.Raycast with
 * distances worked out by hand. The reset has to come first, since a collider left from another
 * test could be struck instead. One test compares the world query with a plain loop over the
 * colliders' own Raycast, and another starts rays 10 km up to expose rounding errors.
 */
using System.Numerics;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Tests.Physics;

using Physics = Downhill.Engine.Physics.Physics;
using Terrain = Downhill.Engine.Terrain.Terrain;

public class RaycastTests
{
    /// <summary>
    /// Builds one object with its pose set before the collider is added. The box measures 2 x 1 x
    /// 4, so its half extents 1, 0.5 and 2 all differ and a mixed-up axis changes the distance. The
    /// capsule lies along local x (direction 0), and its height of 3 includes the round ends, so it
    /// reaches 1.5 either way. A shape name other than the first three gives the mesh quad.
    /// </summary>
    private static Collider Make(string shape, Vector3 position, Vector3 eulerDegrees, Vector3 scale)
    {
        var go = new GameObject(shape);
        go.transform.position = position;
        go.transform.eulerAngles = eulerDegrees;
        go.transform.localScale = scale;
        switch (shape)
        {
            case "box":
                var box = go.AddComponent<BoxCollider>();
                box.size = new Vector3(2f, 1f, 4f);
                return box;
            case "sphere":
                var sphere = go.AddComponent<SphereCollider>();
                sphere.radius = 1.5f;
                return sphere;
            case "capsule":
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.radius = 0.5f;
                capsule.height = 3f;
                capsule.direction = 0;
                return capsule;
            default:
                var mesh = go.AddComponent<MeshCollider>();
                mesh.sharedMesh = Quad();
                return mesh;
        }
    }

    // A 2 x 2 square in the local xz plane around the origin, two triangles.
    private static Mesh Quad() => new()
    {
        vertices = new[] { new Vector3(-1f, 0f, -1f), new Vector3(1f, 0f, -1f), new Vector3(1f, 0f, 1f), new Vector3(-1f, 0f, 1f) },
        triangles = new[] { 0, 2, 1, 0, 3, 2 },
    };

    /// <summary>
    /// Distances are worked from the sizes in Make. The box turned 90 degrees at x = 5 has its half
    /// length 2 along x, so its near face is at 3 and a ray from -10 travels 13. The sphere scaled
    /// (1, 2, 1) takes the largest factor, giving radius 3 and distance 10 - 3 = 7 even along z.
    /// The mesh ray at (0.5, 0.5) lands on the diagonal shared by both triangles and must not slip
    /// between them. The last row strikes the quad from below, where the normal turns to face the
    /// ray.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, Vector3, float, Vector3> Cases => new()
    {
        // shape, position, euler, scale, ray origin, ray direction, expected distance, expected normal
        { "box", new Vector3(0, 0, 0), Vector3.Zero, Vector3.One, new Vector3(0, 10, 0), -Vector3.UnitY, 9.5f, Vector3.UnitY },
        { "box", new Vector3(0, 0, 0), Vector3.Zero, Vector3.One, new Vector3(-10, 0, 1.9f), Vector3.UnitX, 9f, -Vector3.UnitX },
        { "box", new Vector3(5, 0, 0), new Vector3(0, 90, 0), Vector3.One, new Vector3(-10, 0, 0), Vector3.UnitX, 13f, -Vector3.UnitX },
        { "box", new Vector3(0, 0, 0), Vector3.Zero, new Vector3(1, 3, 1), new Vector3(0, 10, 0), -Vector3.UnitY, 8.5f, Vector3.UnitY },
        { "box", new Vector3(0, 0, 0), new Vector3(0, 0, 45), Vector3.One, new Vector3(0, 10, 0), -Vector3.UnitY, 10f - 0.5f * MathF.Sqrt(2f), Vector3.Normalize(new Vector3(-1, 1, 0)) },
        { "sphere", new Vector3(1, 2, 3), Vector3.Zero, Vector3.One, new Vector3(1, 2, -10), Vector3.UnitZ, 11.5f, -Vector3.UnitZ },
        { "sphere", new Vector3(0, 0, 0), Vector3.Zero, new Vector3(1, 2, 1), new Vector3(0, 0, -10), Vector3.UnitZ, 7f, -Vector3.UnitZ },
        { "capsule", new Vector3(0, 0, 0), Vector3.Zero, Vector3.One, new Vector3(-10, 0, 0), Vector3.UnitX, 8.5f, -Vector3.UnitX },
        { "capsule", new Vector3(0, 0, 0), Vector3.Zero, Vector3.One, new Vector3(0.7f, 10, 0), -Vector3.UnitY, 9.5f, Vector3.UnitY },
        { "capsule", new Vector3(0, 0, 0), new Vector3(0, 0, 90), Vector3.One, new Vector3(0, 10, 0), -Vector3.UnitY, 8.5f, Vector3.UnitY },
        { "mesh", new Vector3(0, 1, 0), Vector3.Zero, Vector3.One, new Vector3(0.3f, 10, -0.2f), -Vector3.UnitY, 9f, Vector3.UnitY },
        { "mesh", new Vector3(0, 1, 0), Vector3.Zero, Vector3.One, new Vector3(0.5f, 10, 0.5f), -Vector3.UnitY, 9f, Vector3.UnitY },
        { "mesh", new Vector3(0, 0, 0), new Vector3(90, 0, 0), new Vector3(3, 3, 3), new Vector3(2.5f, 2.5f, -10), Vector3.UnitZ, 10f, -Vector3.UnitZ },
        { "mesh", new Vector3(0, 1, 0), Vector3.Zero, Vector3.One, new Vector3(0.3f, -10, -0.2f), Vector3.UnitY, 11f, -Vector3.UnitY },
    };

    /// <summary>
    /// Casts one ray per row and checks every part of the hit. The range of 100 exceeds the longest
    /// expected distance, 13, so a miss means the geometry is wrong and not that the ray was too
    /// short.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void RaysHitTheShapesWhereExpected(string shape, Vector3 position, Vector3 euler, Vector3 scale, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        World.Reset();
        var collider = Make(shape, position, euler, scale);

        Assert.True(Physics.Raycast(origin, direction, out var hit, 100f));

        Assert.Same(collider, hit.collider);
        Assert.Equal(distance, hit.distance, 1e-3f);
        // The point is rebuilt from origin, direction and expected distance, so hit.point must
        // agree with hit.distance and be in world space, even for a rotated or scaled shape.
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(direction) * distance, hit.point) < 1e-3f, $"point {hit.point}");
        Assert.True(Vector3.Distance(normal, hit.normal) < 1e-3f, $"normal {hit.normal}");
        Assert.Same(collider.transform, hit.transform);
    }

    /// <summary>
    /// Drops rays just outside each outline, to catch shapes that are slightly too large. The
    /// margin is 0.1 for the box, sphere and capsule and 0.2 for the quad, whose half width is 1.
    /// The shift is added to the x origin and is used only by the box row: 0 + 1.1 lies beyond its
    /// half width of 1.
    /// </summary>
    [Theory]
    [InlineData("box", 0f, 10f, 0f, 1.1f)]       // passes beside the box (half width 1)
    [InlineData("sphere", 0f, 10f, 1.6f, 0f)]    // passes beside the sphere
    [InlineData("capsule", 0f, 10f, 0.6f, 0f)]   // beside the capsule's side
    [InlineData("mesh", 0f, 10f, 1.2f, 0f)]      // beside the quad
    public void RaysBesideTheShapesMiss(string shape, float ox, float oy, float oz, float shift)
    {
        World.Reset();
        Make(shape, new Vector3(0, shape == "mesh" ? 1 : 0, 0), Vector3.Zero, Vector3.One);
        var origin = new Vector3(ox + shift, oy, oz);
        Assert.False(Physics.Raycast(origin, -Vector3.UnitY, out _, 100f));
    }

    /// <summary>
    /// The sphere's near side is at 10 - 1.5 = 8.5 and the box's near face at 20 - 2 = 18. The
    /// farther box is created first, so returning the first collider found would fail.
    /// </summary>
    [Fact]
    public void TheNearestOfSeveralCollidersIsReportedAndShortRaysStopShort()
    {
        World.Reset();
        var far = Make("box", new Vector3(0, 0, 20), Vector3.Zero, Vector3.One);
        var near = Make("sphere", new Vector3(0, 0, 10), Vector3.Zero, Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Same(near, hit.collider);
        // Disabling the sphere must uncover the box behind it, without a world tick in between.
        near.enabled = false;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f));
        Assert.Same(far, hit.collider);
        // The sphere is still disabled here, so the box at 18 is the only candidate and a range of
        // 17.9 ends just short of it.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 17.9f));
    }

    /// <summary>
    /// Stacks three colliders under one downward ray: the trigger's top is at 6.5, the rock's at
    /// 1.5 and the ground's at -4.5. The filters alone decide which is reported, since the ray
    /// passes through all three.
    /// </summary>
    [Fact]
    public void LayerMasksExcludeOtherLayersAndTriggersAreSkippedUnlessAsked()
    {
        World.Reset();
        var rock = Make("box", new Vector3(0, 1, 0), Vector3.Zero, Vector3.One);
        rock.gameObject.layer = 23;
        var ground = Make("box", new Vector3(0, -5, 0), Vector3.Zero, Vector3.One);
        ground.gameObject.layer = 21;
        var trigger = Make("sphere", new Vector3(0, 5, 0), Vector3.Zero, Vector3.One);
        trigger.isTrigger = true;

        // The mask holds one bit per layer. With bit 21 alone the ray must pass through the nearer
        // rock on layer 23 and report the ground; with both bits set the rock wins by distance.
        Assert.True(Physics.Raycast(new Vector3(0, 100, 0), -Vector3.UnitY, float.PositiveInfinity, 1 << 21, out var hit));
        Assert.Same(ground, hit.collider);
        Assert.True(Physics.Raycast(new Vector3(0, 100, 0), -Vector3.UnitY, float.PositiveInfinity, (1 << 21) | (1 << 23), out hit));
        Assert.Same(rock, hit.collider);
        Assert.False(Physics.Raycast(new Vector3(0, 100, 0), -Vector3.UnitY, float.PositiveInfinity, 1 << 22, out _));

        // Without a mask argument, layers 21 and 23 are both seen, but the trigger above the rock
        // is still skipped.
        Assert.True(Physics.Raycast(new Vector3(0, 100, 0), -Vector3.UnitY, out hit));
        Assert.Same(rock, hit.collider);
        // A mask of -1 has all bits set, so the layer cannot hide the trigger, and
        // QueryTriggerInteraction.Collide lets it count as the nearest hit.
        Assert.True(Physics.Raycast(new Vector3(0, 100, 0), -Vector3.UnitY, out hit, 1000f, -1, QueryTriggerInteraction.Collide));
        Assert.Same(trigger, hit.collider);
    }

    /// <summary>
    /// No loop tick runs between a change and the next ray, so queries must pick up transform,
    /// enabled and active changes by themselves. A cached pose or collider list that waits for the
    /// next step would fail here.
    /// </summary>
    [Fact]
    public void MovedDisabledAndInactiveCollidersAreSeenAsTheyAreNow()
    {
        World.Reset();
        var box = Make("box", new Vector3(0, 0, 0), Vector3.Zero, Vector3.One);
        box.transform.position = new Vector3(50, 0, 0);
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
        Assert.True(Physics.Raycast(new Vector3(50, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(9.5f, hit.distance, 1e-4f);

        // A parent's move carries the child's collider along.
        var parent = new GameObject("parent");
        // The parent is still at the origin when the box is attached, so the box stays at (50, 0,
        // 0). Moving the parent by 30 in z then takes it to (50, 0, 30), well past its half length
        // of 2, so the old pose cannot satisfy the next ray.
        box.transform.SetParent(parent.transform);
        parent.transform.position = new Vector3(0, 0, 30);
        Assert.True(Physics.Raycast(new Vector3(50, 10, 30), -Vector3.UnitY, out _));

        // Deactivating the parent hides the child's collider although the child's own flags are
        // untouched; disabling the collider itself is then tried separately.
        parent.SetActive(false);
        Assert.False(Physics.Raycast(new Vector3(50, 10, 30), -Vector3.UnitY, out _));
        parent.SetActive(true);
        box.enabled = false;
        Assert.False(Physics.Raycast(new Vector3(50, 10, 30), -Vector3.UnitY, out _));
        box.enabled = true;
        Assert.True(Physics.Raycast(new Vector3(50, 10, 30), -Vector3.UnitY, out _));
        // Destroying the parent takes the child and its collider with it, so the ray that hit just
        // before now finds nothing.
        GameObject.DestroyImmediate(parent);
        Assert.False(Physics.Raycast(new Vector3(50, 10, 30), -Vector3.UnitY, out _));
    }

    /// <summary>
    /// The 5000 boxes have centres at z = 500 or beyond and are at most about 4 wide, so they
    /// cannot reach the target near the origin or the empty column at z = 100. The fixed seed makes
    /// a failure repeatable.
    /// </summary>
    [Fact]
    public void ABroadPhaseWithThousandsOfFarBoxesStillAnswersCorrectly()
    {
        World.Reset();
        var rng = new Random(3);
        for (var i = 0; i < 5000; i++)
        {
            var go = new GameObject("far");
            go.transform.position = new Vector3((float)rng.NextDouble() * 400f - 200f, (float)rng.NextDouble() * 20f, 500f + (float)rng.NextDouble() * 5000f);
            go.AddComponent<BoxCollider>().size = new Vector3(1f + (float)rng.NextDouble() * 3f);
        }
        var target = Make("box", new Vector3(3, 0, 0), Vector3.Zero, Vector3.One);
        Assert.True(Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(target, hit.collider);
        Assert.False(Physics.Raycast(new Vector3(3, 10, 100), -Vector3.UnitY, out _));

        // Brute force agrees with the tree over many random rays through the crowd.
        var all = GameObject.FindObjectsOfType<BoxCollider>();
        for (var i = 0; i < 300; i++)
        {
            // Rays start at height 30, above the crowd, whose tops stay at or below 20 + 2 = 22.
            // The direction's y is -1 before normalizing, so they all head down into it.
            var o = new Vector3((float)rng.NextDouble() * 400f - 200f, 30f, 500f + (float)rng.NextDouble() * 5000f);
            var d = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, -1f, (float)rng.NextDouble() - 0.5f));
            var best = float.MaxValue;
            Collider? expected = null;
            foreach (var c in all)
            {
                // Keeps the smallest distance among the colliders' own answers, using the same
                // range of 200 as the world query so that both sides judge the same hits.
                if (c.Raycast(o, d, out var h, 200f) && h.distance < best) { best = h.distance; expected = c; }
            }
            var found = Physics.Raycast(o, d, out hit, 200f);
            // Misses are compared as well as hits, so the world query may neither lose a box nor
            // invent one.
            Assert.Equal(expected is not null, found);
            if (found) Assert.Same(expected, hit.collider);
        }
    }

    /// <summary>
    /// Guards precision with a ray starting almost 10 km above a shape only 0.3 in radius or half
    /// width. Squared distances are then about 10^8, where neighbouring floats are 8 apart, so
    /// subtracting a radius squared of 0.09 directly would be lost. Offsets of 0.29 and 0.31 sit
    /// just either side of the edge.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0.29f, true)]
    [InlineData("sphere", 0.31f, false)]
    [InlineData("capsule", 0.29f, true)]
    [InlineData("capsule", 0.31f, false)]
    [InlineData("box", 0.29f, true)]
    [InlineData("box", 0.31f, false)]
    public void RaysFromFarAboveKeepTheSizeOfSmallShapes(string shape, float offset, bool hits)
    {
        World.Reset();
        var go = new GameObject(shape);
        go.transform.position = new Vector3(100f, 2f, 4000f);
        Collider collider = shape switch
        {
            "sphere" => go.AddComponent<SphereCollider>(),
            "capsule" => go.AddComponent<CapsuleCollider>(),
            _ => go.AddComponent<BoxCollider>(),
        };
        if (collider is SphereCollider s) s.radius = 0.3f;
        // Direction 2 lays the capsule along z, so the x offset crosses its round side and the
        // sphere's height formula applies to it too.
        if (collider is CapsuleCollider c) { c.radius = 0.3f; c.height = 2f; c.direction = 2; }
        if (collider is BoxCollider b) b.size = new Vector3(0.6f, 0.6f, 0.6f);

        var found = Physics.Raycast(new Vector3(100f + offset, 10000f, 4000f), -Vector3.UnitY, float.PositiveInfinity, -1, out var hit);

        Assert.Equal(hits, found);
        if (!hits) return;
        // The box top is flat at 2 + 0.3. On the round shapes the surface at offset 0.29 lies at 2
        // + sqrt(0.09 - 0.0841), about 2.077.
        var expected = shape == "box" ? 2.3f : 2f + MathF.Sqrt(0.09f - offset * offset);
        Assert.Equal(expected, hit.point.Y, 1e-3f);
    }
}
