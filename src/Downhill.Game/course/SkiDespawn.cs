using Downhill.Engine;
using Downhill.Engine.Pooling;

namespace Downhill.Game.Course;

/// <summary>Marks a pooled object so the despawner can return it and switch its colliders. (Skeleton: the spawner's part only.)</summary>
public sealed class SkiDespawn : Component
{
    public SpawnPool? spawnPool;
    public bool resetCollidersNeeded = true;

    /// <summary>The object is out of its pool.</summary>
    public bool Spawned { get; private set; }

    /// <summary>The object has been handed out once, so using it again is no sign of a thin warm-up.</summary>
    public bool PreSpawned { get; set; }

    /// <summary>Called by the spawner when it hands the object out: remember the pool and measure again at the new place.</summary>
    public void SetPool(SpawnPool? pool)
    {
        spawnPool = pool;
        Spawned = true;
        resetCollidersNeeded = true;
    }
}
