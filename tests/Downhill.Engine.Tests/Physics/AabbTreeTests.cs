/*
 * Puts 3000 random boxes into the physics scene and checks that its tree stays valid and shallow
 * while they are added, disabled and moved, and that raycasts still find the right boxes after a
 * rebuild. The seed is fixed, so each run gets the same layout.
 */
using System.Numerics;
using Downhill.Engine.Physics;

namespace Downhill.Engine.Tests.Physics;

using Physics = Downhill.Engine.Physics.Physics;

public class AabbTreeTests
{
    [Fact]
    public void TheTreeStaysBalancedAndConsistentThroughInsertsMovesAndRemovals()
    {
        World.Reset();
        var rng = new Random(11);
        var colliders = new List<BoxCollider>();
        for (var i = 0; i < 3000; i++)
        {
            var go = new GameObject("b");
            go.transform.position = new Vector3((float)rng.NextDouble() * 400f, (float)rng.NextDouble() * 4f, (float)rng.NextDouble() * 5500f);
            colliders.Add(go.AddComponent<BoxCollider>());
        }
        var tree = PhysicsScene.Current.Tree;
        tree.Validate();
        // Boxes added one by one may give about twice the ideal depth: log2 of 3000 is 11.6, so
        // the limit is about 25.
        Assert.True(tree.Height <= 2 * Math.Log2(3000) + 2, $"height {tree.Height}");

        // A third is disabled, a third moved and a third left alone, so 2000 leaves remain.
        for (var i = 0; i < 3000; i += 3) colliders[i].enabled = false;
        for (var i = 1; i < 3000; i += 3) colliders[i].transform.position += new Vector3(50f, 0f, 200f);
        Physics.SyncTransforms();
        tree.Validate();
        Assert.Equal(2000, tree.LeafCount);
        Assert.True(tree.Height <= 2 * Math.Log2(2000) + 2, $"height {tree.Height}");

        // Rebuilt from the top: the same leaves, a valid tree, and queries answer as before.
        tree.Rebuild();
        tree.Validate();
        Assert.Equal(2000, tree.LeafCount);
        // A rebuild has to reach the least height a binary tree of 2000 leaves can have, 11, as
        // 2^11 is 2048.
        Assert.True(tree.Height <= Math.Ceiling(Math.Log2(2000)), $"height {tree.Height}");
        var moved = colliders[1];
        var p = moved.transform.position;
        Assert.True(Physics.Raycast(new Vector3(p.X, 100f, p.Z), -Vector3.UnitY, out var hit));
        Assert.Equal(p.Y + 0.5f, hit.point.Y, 1e-3f);
        Assert.False(Physics.Raycast(new Vector3(colliders[0].transform.position.X, 100f, colliders[0].transform.position.Z), -Vector3.UnitY, out hit) && hit.collider == colliders[0]);
    }
}
