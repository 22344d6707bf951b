using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;
using Downhill.Game.Core;
using Downhill.Game.Course;

namespace Downhill.Game.Tests.Items;

/// <summary>
/// The smallest world item sets and the despawner work in: a state hub, a camera, a course over a
/// ground box on the terrain layer, and one spawner. Templates are bare objects that carry a
/// <see cref="SkiDespawn"/>, named after their index.
/// </summary>
internal sealed class ItemsWorld
{
    public const float GroundHeight = 1f;

    public readonly PlayerState state;
    public readonly GameObject cameraObject;
    public readonly SkiCourse course;
    public readonly SkiSpawner spawner;
    public readonly GameObject ground;

    public ItemsWorld(float cameraZ = 0f, int seed = 1234, Quaternion? groundTilt = null)
    {
        World.Reset();
        Rng.Seed(seed);
        state = new GameObject("State").AddComponent<PlayerState>();
        cameraObject = new GameObject("Camera") { tag = "MainCamera" };
        cameraObject.AddComponent<Camera>();
        cameraObject.transform.position = new Vector3(0f, 5f, cameraZ);
        ground = new GameObject("Ground") { layer = 21 };
        ground.transform.rotation = groundTilt ?? Quaternion.Identity;
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(4000f, 2f, 20000f);
        box.center = new Vector3(0f, GroundHeight - 1f, 0f);
        course = new GameObject("Course").AddComponent<SkiCourse>();
        spawner = new GameObject("Spawner").AddComponent<SkiSpawner>();
        spawner.poolName = "Items";
        Tick();
    }

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Current.Loop.Tick(1f / 60f);
    }

    /// <summary>Runs frames until the course's adding distance has grown to its full length.</summary>
    public void GrowAddingDistance()
    {
        for (var i = 0; i < 400 && !course.PreAddItemsDone; i++) Tick();
        Assert.True(course.PreAddItemsDone);
    }

    /// <summary>Gives every row of the course the same edges and side band (a straight course).</summary>
    public void StraightCourse(float left, float right, float side)
    {
        foreach (var w in course.Waypoints)
        {
            w.PositionLeft = new Vector3(left, 0f, w.PositionLeft.Z);
            w.PositionRight = new Vector3(right, 0f, w.PositionRight.Z);
            w.PositionCenter = new Vector3((left + right) * 0.5f, 0f, w.PositionCenter.Z);
            w.SideWidth = side;
        }
    }

    public static ObjectTemplate[] Templates(int count, Action<GameObject>? dress = null)
    {
        var list = new ObjectTemplate[count];
        for (var i = 0; i < count; i++)
        {
            var name = "T" + i;
            list[i] = new ObjectTemplate(name, () =>
            {
                var go = new GameObject(name);
                go.AddComponent<SkiDespawn>();
                dress?.Invoke(go);
                return go;
            });
        }
        return list;
    }

    /// <summary>The index of the template an instance was made from ("T3007" came from "T3").</summary>
    public static int TemplateIndex(Transform instance) => instance.name[1] - '0';

    /// <summary>An item set that is only driven by hand: it never runs its own frame.</summary>
    public T HandDriven<T>(ObjectTemplate[]? templates = null) where T : SkiSpawnItems, new()
    {
        var set = new GameObject(typeof(T).Name).AddComponent<T>();
        set.enabled = false;
        set.skiCourse = course;
        set.skiSpawner = spawner;
        set.itemTemplates = templates ?? Templates(1);
        set.needPreSpawn = false;
        return set;
    }

    /// <summary>An item set that runs every frame; configure it before its first frame.</summary>
    public T Live<T>(Action<T> configure) where T : SkiSpawnItems, new()
    {
        var holder = new GameObject(typeof(T).Name);
        holder.SetActive(false);
        var set = holder.AddComponent<T>();
        set.skiSpawner = spawner;
        configure(set);
        holder.SetActive(true);
        return set;
    }
}
