using System.Numerics;
using Downhill.Engine;

namespace Downhill.Game.Course;

/// <summary>
/// Fences along both edges of the course, laid as straight segments of exactly
/// <see cref="fenceLength"/> that follow the edges end to end. The cursor moves one unit per call;
/// a segment is laid on each side whenever the left edge has moved a full segment away from the
/// end of its last one.
/// </summary>
public sealed class Barriers : SkiSpawnItems
{
    private const float Invalid = -20000f;

    public float fenceLength = 4f;
    /// <summary>Fences stand on the course edge itself rather than outside the side band.</summary>
    public bool fenceInside;
    public bool randomRotation;

    private Vector3 position2;
    private Vector3 previousBarrierLeftPosition;
    private Vector3 previousBarrierRightPosition;

    public override void ResetGame()
    {
        previousBarrierLeftPosition = new Vector3(0f, 0f, Invalid);
        previousBarrierRightPosition = new Vector3(0f, 0f, Invalid);
        position2 = new Vector3(0f, 0f, Invalid);
        base.ResetGame();
    }

    public override Transform? AddItem()
    {
        Transform? last = null;
        var waypoint = WaypointAt(MathF.Max(addNext, 0f));
        if (waypoint is not null)
        {
            var band = fenceInside ? 0f : waypoint.SideWidth;
            var p = new Vector3(waypoint.Left - band, previousBarrierLeftPosition.Y, addNext);
            // Distances are measured in the ground plane: the ends keep the height of the ones before them.
            if (Vector3.Distance(previousBarrierLeftPosition, p) >= fenceLength)
            {
                var yawLeft = randomRotation ? Rng.Range(-180, 180) : SegmentYaw(previousBarrierLeftPosition, p);
                last = LaySegment(ref previousBarrierLeftPosition, p, yawLeft, ref position) ?? last;

                var q = new Vector3(waypoint.Right + band, previousBarrierRightPosition.Y, addNext);
                var yawRight = randomRotation ? Rng.Range(-180, 180) : SegmentYaw(previousBarrierRightPosition, q) + 180f;
                last = LaySegment(ref previousBarrierRightPosition, q, yawRight, ref position2) ?? last;
            }
        }
        addNext += 1f;
        return last;
    }

    private static float SegmentYaw(Vector3 from, Vector3 to) => MathF.Atan((to.X - from.X) / (to.Z - from.Z)) * MathUtil.Rad2Deg;

    /// <summary>Lays one segment from the previous end towards <paramref name="target"/>, or only records the first end.</summary>
    private Transform? LaySegment(ref Vector3 previousEnd, Vector3 target, float yaw, ref Vector3 center)
    {
        if (previousEnd.Z <= -10000f)
        {
            previousEnd = target;
            return null;
        }
        var span = Vector3.Distance(previousEnd, target);
        // Both ends in one place give no direction to lay a segment in.
        if (!(span > 1e-6f)) return null;
        var end = previousEnd + (target - previousEnd) * (fenceLength / span);
        center = (previousEnd + end) * 0.5f;
        center.Y = Ground(center.X, center.Z);
        previousEnd = end;

        var percent = Rng.Range(scalePercentMin, scalePercentMax);
        localScale = Vector3.One * (percent / 100f);
        if (needPreSpawn) itemsSpawnedCount++;
        var template = RandomTemplate(itemTemplates);
        if (template is null || skiSpawner is null) return null;
        var instance = skiSpawner.Spawn(template, center, Yaw(yaw), needPreSpawn);
        if (instance is not null) instance.localScale = localScale;
        return instance;
    }
}
