/*
 * Checks object pools that keep despawned instances inactive and hand them out again. Templates
 * supply the factory for new instances, and PoolManager finds pools by name. The tests follow
 * instances through spawn, despawn and respawn, comparing object identity, counts and listener
 * calls to tell reuse from creation. They also cover instances destroyed outside the pool, and
 * require that a warmed-up pool allocates no memory.
 */
using System.Numerics;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Pooling;

namespace Downhill.Engine.Tests.Pooling;

public class SpawnPoolTests
{
    /// <summary>
    /// Counts the pool's callbacks and the component's own OnEnable separately, so a test can see
    /// whether a respawn really switched the object on again.
    /// </summary>
    private sealed class Listener : Component, IPoolListener
    {
        public int spawns;
        public int despawns;
        public int enables;

        protected internal override void OnEnable() => enables++;

        public void OnSpawned(SpawnPool pool) => spawns++;

        public void OnDespawned(SpawnPool pool) => despawns++;
    }

    /// <summary>
    /// The factory runs when the pool needs a new instance, and puts a Listener on each. Two calls
    /// give two distinct templates.
    /// </summary>
    private static ObjectTemplate Template(string name) => new(name, () =>
    {
        var go = new GameObject(name);
        go.AddComponent<Listener>();
        return go;
    });

    /// <summary>
    /// Follows one tree through spawn, despawn and respawn, with a rock spawned in between to show
    /// that resting instances are not shared between templates.
    /// </summary>
    [Fact]
    public void SpawningReusesARestingInstanceOfTheSameTemplateOnly()
    {
        World.Reset();
        var pool = PoolManager.Pools.Create("Trees");
        var tree = Template("Tree");
        var rock = Template("Rock");

        var first = pool.Spawn(tree, new Vector3(1, 2, 3), Quaternion.Identity)!;
        Assert.Equal(new Vector3(1, 2, 3), first.position);
        Assert.Same(pool.group, first.parent);
        Assert.True(pool.IsSpawned(first));
        Assert.True(pool.Despawn(first));
        Assert.False(first.gameObject.activeSelf);
        Assert.False(pool.IsSpawned(first));
        // A resting instance stays under the pool's group; it is only switched inactive.
        Assert.Same(pool.group, first.parent);

        // Another template gets its own new instance, not the resting tree.
        var aRock = pool.Spawn(rock, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(first, aRock);

        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var again = pool.Spawn(tree, new Vector3(7, 0, 9), rotation)!;
        Assert.Same(first, again);
        Assert.True(again.gameObject.activeSelf);
        Assert.Equal(new Vector3(7, 0, 9), again.position);
        // A dot product near 1 means the two unit quaternions describe the same rotation, with
        // room for rounding.
        Assert.True(Quaternion.Dot(rotation, again.rotation) > 0.9999f);

        var listener = again.gameObject.GetComponent<Listener>()!;
        // Two spawns and one despawn so far. OnEnable also ran twice, once on creation and once on
        // reuse, so the first spawn must not toggle the object an extra time.
        Assert.Equal(2, listener.spawns);
        Assert.Equal(1, listener.despawns);
        Assert.Equal(2, listener.enables);
        Assert.Equal(1, pool.GetTotalCount(tree));
        Assert.Equal(1, pool.GetTotalCount(rock));
        Assert.Equal(2, pool.spawnedCount);
    }

    /// <summary>
    /// One of five instances is despawned by hand before DespawnAll, so the resting one must not be
    /// announced again: 1 + 4 gives five notifications. The distinct check also requires instances
    /// of one template to carry different names.
    /// </summary>
    [Fact]
    public void DespawnAllReturnsEverythingAndRaisesTheNotification()
    {
        World.Reset();
        var pool = PoolManager.Pools.Create("Items");
        var tree = Template("Tree");
        var returned = new List<string>();
        pool.onDespawned += (_, t) => returned.Add(t.name);
        for (var i = 0; i < 5; i++) pool.Spawn(tree, new Vector3(i, 0, 0), Quaternion.Identity);
        pool.Despawn(pool.GetSpawned(2));

        pool.DespawnAll();

        Assert.Equal(0, pool.spawnedCount);
        Assert.Equal(5, pool.totalCount);
        Assert.Equal(5, returned.Count);
        Assert.Equal(5, returned.Distinct().Count());
        // Despawning an instance that already rests is refused with false.
        Assert.False(pool.Despawn(pool.group.GetChild(0)));
        // Warm now: five spawns make nothing new.
        for (var i = 0; i < 5; i++) pool.Spawn(tree, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(5, pool.totalCount);
    }

    [Fact]
    public void PoolsAreFoundByNameAndReportTheirSizes()
    {
        World.Reset();
        var pool = PoolManager.Pools.Create("Terrain");
        Assert.True(PoolManager.Pools.TryGetValue("Terrain", out var found));
        Assert.Same(pool, found);
        // Creating a pool under a name already in use returns the existing pool.
        Assert.Same(pool, PoolManager.Pools.Create("Terrain"));
        Assert.False(PoolManager.Pools.TryGetValue("Nothing", out _));

        var tile = Template("Tile");
        pool.Spawn(tile, Vector3.Zero, Quaternion.Identity);
        pool.Spawn(tile, Vector3.Zero, Quaternion.Identity);
        pool.Despawn(pool.GetSpawned(0));

        // The run report nests dictionaries: "pools", then the pool's name, then its counts. Two
        // spawns and one despawn leave 1 spawned out of 2 in total.
        var report = new Dictionary<string, object?>();
        RunReport.Collect(report);
        var pools = (Dictionary<string, object?>)report["pools"]!;
        var entry = (Dictionary<string, object?>)pools["Terrain"]!;
        Assert.Equal(1, entry["spawned"]);
        Assert.Equal(2, entry["total"]);

        // Destroying the pool's object also removes its name from the lookup.
        GameObject.DestroyImmediate(pool.gameObject);
        Assert.False(PoolManager.Pools.TryGetValue("Terrain", out _));
    }

    [Fact]
    public void InstancesDestroyedBehindThePoolsBackAreReplaced()
    {
        World.Reset();
        var pool = PoolManager.Pools.Create("Items");
        var tree = Template("Tree");
        var first = pool.Spawn(tree, Vector3.Zero, Quaternion.Identity)!;
        pool.Despawn(first);
        // Destroys the instance while it rests in the pool. The next spawn must pass over it, and
        // the total of 1 below shows that the dead one is no longer counted.
        GameObject.DestroyImmediate(first.gameObject);

        var next = pool.Spawn(tree, Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(next);
        Assert.NotSame(first, next);
        Assert.False(next!.gameObject.isDestroyed);
        Assert.Equal(1, pool.totalCount);
    }

    [Fact]
    public void WarmSpawnsAndDespawnsAllocateNothing()
    {
        World.Reset();
        var pool = PoolManager.Pools.Create("Items");
        var tree = Template("Tree");
        var rock = Template("Rock");
        // Warm-up: the first round creates the 20 instances and the second goes through reuse, so
        // one-time allocations happen before measuring starts.
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < 20; i++) pool.Spawn(i % 2 == 0 ? tree : rock, new Vector3(i, 0, 0), Quaternion.Identity);
            World.Current.Loop.Tick(1f / 60f);
            pool.DespawnAll();
        }

        // Counts this thread's allocations only, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 50; round++)
        {
            for (var i = 0; i < 20; i++) pool.Spawn(i % 2 == 0 ? tree : rock, new Vector3(i, 0, round), Quaternion.Identity);
            World.Current.Loop.Tick(1f / 60f);
            // Walks down from the end in steps of two, because each despawn shrinks the spawned
            // list by one; the next index stays in range. Ten of the 20 go back one by one and
            // DespawnAll returns the rest, so both paths are measured.
            for (var i = pool.spawnedCount - 1; i >= 0; i -= 2) pool.Despawn(pool.GetSpawned(i));
            pool.DespawnAll();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
