/*
 * Places hills one per call just outside the course's side band, reading the course's
 * cross-section at the next z to find the edge, then moving that z on by a random spacing.
 */
using System.Numerics;
using Downhill.Engine;

namespace Downhill.Game.Course;

/// <summary>Hills beside the course, out in the side band, alternating left and right.</summary>
public sealed class Hills : SkiSpawnItems
{
    public ObjectTemplate[]? hillTemplates;
    private bool bAddHillToLeft;

    public override void ResetGame()
    {
        // False selects the right side, so the first hill after a reset stands there.
        bAddHillToLeft = false;
        base.ResetGame();
    }

    public override Transform? AddItem()
    {
        Transform? instance = null;
        var waypoint = WaypointAt(addNext);
        var count = hillTemplates?.Length ?? 0;
        var index = Rng.Range(0, count);
        if (waypoint is not null)
        {
            // With a side width of 25 and addNextMax of 40, the hill stands 25 + 20 = 45 beyond
            // the edge.
            var offset = waypoint.SideWidth + addNextMax * 0.5f;
            float x;
            if (bAddHillToLeft)
            {
                bAddHillToLeft = false;
                x = waypoint.Left - offset;
            }
            else
            {
                bAddHillToLeft = true;
                x = waypoint.Right + offset;
            }
            var template = count == 0 ? null : index < count ? hillTemplates![index] : hillTemplates![0];
            var z = addNext;
            position = new Vector3(x, Ground(x, z), z);
            DrawScaleAndYaw(-180, 180);
            if (needPreSpawn) itemsSpawnedCount++;
            instance = SpawnScaled(template);
        }
        // Runs even without a waypoint, so the spacing still advances when nothing was spawned.
        addNext += Rng.Range(addNextMin, addNextMax);
        return instance;
    }
}
