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
        var instance = base.AddItem();
        if (instance is not null) EnemyStatistics.Spawned();
        return instance;
    }

    /// <summary>Makes the skier aim at a newly placed animal: at its aim point, or at the animal itself.</summary>
    protected void AimSkierAt(Transform instance, Transform? aimSpot) => game?.skier?.SetTarget(aimSpot ?? instance);
}
