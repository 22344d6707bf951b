/*
 * Tests the life of a spawned course item: its return to the pool once the camera has passed, and
 * the switching of its colliders by the skier's distance. ItemsWorld supplies the course, spawner
 * and pool, and SkiDespawner handles all spawned items on each tick or reset. The collider tests
 * skip the despawner and call AutoEnableColliders on a single item with chosen skier positions.
 * They run as sequences, because the result between the two limits depends on the previous state.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Game.Course;
using Downhill.Game.Skiers;

namespace Downhill.Game.Tests.Items;

public class DespawnTests
{
    /// <summary>A rock: a solid 2 x 2 x 2 box, a trigger of the same size and a crashing hit.</summary>
    private static readonly Action<GameObject> Rock = go =>
    {
        var solid = go.AddComponent<BoxCollider>();
        solid.size = new Vector3(2f, 2f, 2f);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(2f, 2f, 2f);
        go.AddComponent<SkierHit>();
    };

    private static (ItemsWorld world, SkiDespawner despawner) WorldWithDespawner(float cameraZ)
    {
        var w = new ItemsWorld(cameraZ);
        var despawner = new GameObject("Despawner").AddComponent<SkiDespawner>();
        return (w, despawner);
    }

    [Fact]
    public void ObjectsBehindTheLineFifteenBehindTheCameraGoBackToTheirPool()
    {
        var (w, _) = WorldWithDespawner(100f);
        var template = ItemsWorld.Templates(1)[0];
        // The camera is at 100, so the line is at 85. An item at 84.9 is removed, and one exactly
        // on the line stays.
        var gone = w.spawner.Spawn(template, new Vector3(0f, 1f, 84.9f), Quaternion.Identity, true)!;
        var stays = w.spawner.Spawn(template, new Vector3(0f, 1f, 85f), Quaternion.Identity, true)!;
        Assert.Equal(85f, w.course.RemoveOldItemsPosition);
        w.Tick();
        Assert.False(gone.gameObject.activeSelf);
        Assert.False(gone.gameObject.GetComponent<SkiDespawn>()!.Spawned);
        Assert.True(stays.gameObject.activeSelf);
        Assert.True(stays.gameObject.GetComponent<SkiDespawn>()!.Spawned);
        // One item is out but two exist: the removed one was deactivated and kept for reuse, not
        // destroyed.
        Assert.Equal(1, w.spawner.pool!.spawnedCount);
        Assert.Equal(2, w.spawner.pool.totalCount);
    }

    private static SkiDespawn MeasuredRock(ItemsWorld w, Vector3 at, bool moves = false)
    {
        var template = ItemsWorld.Templates(1, Rock)[0];
        var despawn = w.spawner.Spawn(template, at, Quaternion.Identity, true)!.gameObject.GetComponent<SkiDespawn>()!;
        // Has to be set before the call below, so that the item is already known as moving when it
        // is first examined.
        despawn.itemMoves = moves;
        // A line at -1000 lies far behind the rock, so it cannot be despawned. The call is made
        // for its other effects: afterwards the colliders are off and the bounds used for
        // switching are in place.
        Assert.False(despawn.DespawnIfNeeded(-1000f));
        Assert.False(despawn.collidersEnabled);
        return despawn;
    }

    /// <summary>
    /// The flag, all colliders and the SkierHit have to change together; a hit left on without its
    /// colliders, or the reverse, would pass a check of the flag alone.
    /// </summary>
    private static void AssertSwitched(SkiDespawn despawn, bool on)
    {
        Assert.Equal(on, despawn.collidersEnabled);
        foreach (var c in despawn.gameObject.GetComponents<Collider>()) Assert.Equal(on, c.enabled);
        Assert.Equal(on, despawn.GetComponent<SkierHit>()!.enabled);
    }

    [Fact]
    public void StaticItemsSwitchOnInsideTheSevenBoxAndOffOnlyOutsideTheNineBox()
    {
        var (w, _) = WorldWithDespawner(0f);
        var centre = new Vector3(0f, 1f, 200f);
        var rock = MeasuredRock(w, centre);
        // The rock's half size is 1, so the boxes add a margin of 2.5 for switching on and 3.5 for
        // switching off.
        Assert.Equal(new Vector3(3.5f), rock.boundsEnableCollider.extents);
        Assert.Equal(new Vector3(4.5f), rock.boundsDisableCollider.extents);
        // The order of the steps matters: 4.4 gives on when coming from inside and off when coming
        // from outside. The gap between the boxes keeps colliders from flickering at a single
        // border.
        var steps = new (float x, bool on)[]
        {
            (3.6f, false), // between the boxes: stays off
            (3.4f, true),
            (4.4f, true), // between the boxes: stays on
            (4.6f, false),
            (4.4f, false),
            (0f, true),
        };
        foreach (var (x, on) in steps)
        {
            rock.AutoEnableColliders(centre + new Vector3(x, 0f, 0f));
            AssertSwitched(rock, on);
        }
    }

    [Fact]
    public void MovingItemsSwitchOnWithinTenAndOffBeyondFifteen()
    {
        var (w, _) = WorldWithDespawner(0f);
        var animal = new Vector3(0f, 1f, 200f);
        var despawn = MeasuredRock(w, animal, moves: true);
        // Moving items use plain distance instead of fixed boxes, with the same memory between the
        // limits: 14.9 stays on after 9.9, and 10.1 stays off after 15.1.
        var steps = new (float d, bool on)[] { (12f, false), (10.1f, false), (9.9f, true), (14.9f, true), (15.1f, false), (10.1f, false) };
        foreach (var (d, on) in steps)
        {
            despawn.AutoEnableColliders(animal + new Vector3(0f, 0f, d));
            AssertSwitched(despawn, on);
        }
    }

    [Fact]
    public void AHitInProgressIsNotCutShortWhenTheSkierMovesAway()
    {
        var (w, _) = WorldWithDespawner(0f);
        var centre = new Vector3(0f, 1f, 200f);
        var rock = MeasuredRock(w, centre);
        rock.AutoEnableColliders(centre);
        var hit = rock.GetComponent<SkierHit>()!;
        Assert.True(hit.enabled);
        // A running timeout marks the hit as in progress.
        hit.hitTimeout = 0.5f;
        // At 50 units the colliders go off at once, but the SkierHit stays enabled and is only
        // marked to stop later; disabling it now would cut off its countdown.
        rock.AutoEnableColliders(centre + new Vector3(50f, 0f, 0f));
        Assert.False(rock.collidersEnabled);
        Assert.True(hit.enabled);
        Assert.True(hit.disableWhenDone);
        // Once the hit has run out the component switches itself off.
        w.Tick(40);
        Assert.False(hit.enabled);
    }

    [Fact]
    public void AResetReturnsEveryObject()
    {
        var (w, despawner) = WorldWithDespawner(0f);
        var templates = ItemsWorld.Templates(2, Rock);
        // Alternates two templates, three items each, from z = 20 to 70. With the camera at 0 all
        // of them are ahead of the removal line, so the tick below removes none.
        for (var i = 0; i < 6; i++) w.spawner.Spawn(templates[i % 2], new Vector3(i, 1f, 20f + 10f * i), Quaternion.Identity, true);
        w.Tick();
        Assert.Equal(6, despawner.skiDespawns.Count);
        Assert.Equal(6, w.spawner.pool!.spawnedCount);
        w.state.ResetGame();
        Assert.All(despawner.skiDespawns, d => Assert.False(d.Spawned));
        Assert.All(despawner.skiDespawns, d => Assert.False(d.gameObject.activeSelf));
        Assert.Equal(0, w.spawner.pool.spawnedCount);
        Assert.Equal(6, w.spawner.pool.totalCount);
        // The next run takes the same instances again.
        w.spawner.Spawn(templates[0], new Vector3(0f, 1f, 30f), Quaternion.Identity, false);
        // A total still at 6 proves that the spawn reused a returned instance and did not create a
        // seventh.
        Assert.Equal(6, w.spawner.pool.totalCount);
    }
}
