/*
 * Instantiates the item templates that levels are built from and checks what a skier meets: tag,
 * layer, colliders, the effect of a touch, and the surface felt by the ground ray. Each test
 * creates an ItemsWorld first, because instantiating, ray casts and spawning work on the world it
 * sets up; most drop the reference, as they need nothing else from it. The last test covers the
 * way back, from a level being switched off to its items returning to the pool.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Game.Course;
using Downhill.Game.Scenes.Models;
using Downhill.Game.Scenes.Templates;
using Downhill.Game.Skiers;

namespace Downhill.Game.Tests.Items;

public class ItemTemplateTests
{
    /// <summary>
    /// Rows feed the hit test: "ride" items must have no SkierHit, while "crash" and "points" items
    /// must have one that does just the one thing.
    /// </summary>
    public static TheoryData<string, string, int, string> Templates() => new()
    {
        // name, tag, layer, what touching it does
        { "Tree0", "Tree", 0, "crash" },
        { "Tree6", "Tree", 0, "crash" },
        { "Rock1", "Rock", 23, "crash" },
        { "Fence", "Fence", 0, "crash" },
        { "Ramp1", "Ramp", 22, "ride" },
        { "Hill0", "Hill", 22, "ride" },
        { "SnowDrift", "Snow", 22, "ride" },
        { "GateRed", "Gate", 0, "points" },
        { "Torch", "Torch", 0, "points" },
    };

    /// <summary>
    /// Single throws on a missing name as well as on a duplicate, so names must be unique across
    /// all the template lists.
    /// </summary>
    private static ObjectTemplate Find(string name)
    {
        var all = ItemTemplates.Trees.Concat(ItemTemplates.Rocks).Concat(ItemTemplates.Ramps).Concat(ItemTemplates.Gates).Concat(ItemTemplates.Hills)
            .Append(ItemTemplates.Fence).Append(ItemTemplates.SnowDrift).Append(ItemTemplates.Torch);
        return all.Single(t => t.Name == name);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void TemplatesCarryTheirDespawnTagLayerAndHit(string name, string tag, int layer, string touch)
    {
        new ItemsWorld();
        var item = GameObject.Instantiate(Find(name), new Vector3(0f, 1f, 20f), Quaternion.Identity);
        Assert.NotNull(item.GetComponent<SkiDespawn>());
        Assert.Equal(tag, item.tag);
        Assert.Equal(layer, item.layer);
        var colliders = item.GetComponentsInChildren<Collider>();
        Assert.NotEmpty(colliders);
        // Child colliders are checked too, since a ray filtered by layer goes by the object that
        // the collider sits on.
        Assert.All(colliders, c => Assert.Equal(layer, c.gameObject.layer));
        var hit = item.GetComponent<SkierHit>();
        switch (touch)
        {
            case "ride":
                // Ridden over: a solid surface for the ground ray, nothing that crashes.
                Assert.Null(hit);
                Assert.Contains(colliders, c => !c.isTrigger);
                break;
            default:
                Assert.NotNull(hit);
                // Both flags are compared for both cases, so a crash item that also scores fails,
                // as does a scoring item that crashes.
                Assert.Equal(touch == "crash", hit!.skierCrash);
                Assert.Equal(touch == "points", hit.scoreOnHit > 0f);
                // The skier finds the hit on the object of the trigger it touched.
                Assert.Contains(item.GetComponents<Collider>(), c => c.isTrigger);
                // What shakes is a child: the shake never undoes the yaw the object was placed with.
                Assert.NotSame(item.transform, hit.itemToShake);
                break;
        }
    }

    [Fact]
    public void TheGroundRayRidesUpARampToItsLip()
    {
        new ItemsWorld();
        // X is the ramp's length along the course and Y the height of its lip.
        var size = ItemModels.RampSizes[0];
        var ramp = GameObject.Instantiate(ItemTemplates.Ramps[0], new Vector3(0f, ItemsWorld.GroundHeight, 50f), Quaternion.Identity);
        var skierMask = SkiSpawner.LayerTerrain | SkiSpawner.LayerRamp;
        // Height of the ground or ramp at z measured from the ramp's middle, which stands at 50.
        float Surface(float z) => SkiSpawner.Elevation(new Vector3(0.2f, 0f, 50f + z), skierMask);
        var half = size.X * 0.5f;
        // With the terrain layer alone the ray passes the ramp and finds the ground, even just
        // short of the lip where the ramp is highest.
        Assert.Equal(ItemsWorld.GroundHeight, SkiSpawner.Elevation(new Vector3(0.2f, 0f, 50f + half - 0.1f), SkiSpawner.LayerTerrain), 3);
        var previous = Surface(-half + 0.1f);
        for (var z = -half + 1f; z < half; z += 1f)
        {
            var y = Surface(z);
            Assert.True(y > previous, $"the run-up does not rise at {z}");
            previous = y;
        }
        // Just before the lip the surface must be within 5 percent of full height; half a unit
        // beyond it, the ray is back on the ground.
        Assert.InRange(Surface(half - 0.05f) - ItemsWorld.GroundHeight, size.Y * 0.95f, size.Y);
        Assert.Equal(ItemsWorld.GroundHeight, Surface(half + 0.5f), 3);
        Assert.Equal(ItemTemplates.LayerRampIndex, ramp.layer);
    }

    [Fact]
    public void RampsTiltToTheFallOfTheGround()
    {
        // Ground falling 0.3 per unit downhill.
        new ItemsWorld(groundTilt: Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan(0.3f)));
        var ramp = GameObject.Instantiate(ItemTemplates.Ramps[1], new Vector3(0f, 0f, 30f), Quaternion.Identity);
        // Only this child takes the slope, and it has done so by the time Instantiate returns, as
        // no frame runs in between. The root keeps the rotation it was placed with.
        var model = ramp.transform.Find("Model")!;
        var forward = model.forward;
        Assert.Equal(-0.3f, forward.Y / forward.Z, 2);
        Assert.Equal(Quaternion.Identity, ramp.transform.rotation);
    }

    [Fact]
    public void ALevelSwitchedOffGivesBackWhatItsSetsPlaced()
    {
        var w = new ItemsWorld();
        var level = new GameObject("ItemSets");
        // The rocks are not placed under the level object, so switching it off reaches them only
        // through this list of spawners.
        level.AddComponent<ReturnItemsOnDisable>().spawners = new[] { w.spawner };
        for (var i = 0; i < 5; i++) w.spawner.Spawn(ItemTemplates.Rocks[0], new Vector3(i, 1f, 20f + i), Quaternion.Identity, true);
        Assert.Equal(5, w.spawner.pool!.spawnedCount);
        level.SetActive(false);
        Assert.Equal(0, w.spawner.pool.spawnedCount);
        // The total stays at 5: the rocks went back to the pool for reuse and were not destroyed.
        Assert.Equal(5, w.spawner.pool.totalCount);
    }
}
