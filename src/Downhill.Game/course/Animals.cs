using Downhill.Engine;
using Downhill.Game.Enemies;

namespace Downhill.Game.Course;

/// <summary>
/// Chasing animals placed by the base rule along the course (wolves, boars, tigers). Each one
/// placed counts toward the run report's spawned animals.
/// </summary>
public class Animals : SkiSpawnItems
{
    public override Transform? AddItem()
    {
        // A chaser keeps pace with the skier, so it is not left behind to be despawned as the course moves on: on a
        // long run without a crash the pack would outgrow the warm-up. Once a set's warm-up is done, a spot that finds
        // no animal resting in the pool stays empty instead of growing the pool in the middle of a run (a set without
        // a warm-up grows its pool as it must).
        if (itemPrespawnCount > 0 && !needPreSpawn && NoneResting())
        {
            addNext += Rng.Range(addNextMin, addNextMax);
            return null;
        }
        var instance = base.AddItem();
        if (instance is not null) EnemyStatistics.Spawned();
        return instance;
    }

    private bool NoneResting()
    {
        var pool = skiSpawner?.pool;
        if (pool is null || itemTemplates is not { Length: > 0 } templates) return false;
        for (var i = 0; i < templates.Length; i++)
        {
            var t = templates[i];
            if (t is not null && pool.GetTotalCount(t) > pool.GetSpawnedCount(t)) return false;
        }
        return true;
    }

    /// <summary>Makes the skier aim at a newly placed animal: at its aim point, or at the animal itself.</summary>
    protected void AimSkierAt(Transform instance, Transform? aimSpot) => game?.skier?.SetTarget(aimSpot ?? instance);
}
