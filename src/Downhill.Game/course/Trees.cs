using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;

namespace Downhill.Game.Course;

/// <summary>
/// The forest: one tree per placement, of the first kind that is due. Course trees stand inside the
/// course on their own schedule, outer trees far out beside it on another, and otherwise a side
/// tree goes into the side band, alternating left and right. Tree templates run from small to tall,
/// and each template is warmed up with its own count.
/// </summary>
public sealed class Trees : SkiSpawnItems
{
    public bool tallTreesCenter;
    public float addCourseTreeFirst = 100f;
    public float addCourseTreeMinInterval = 10f;
    public float addCourseTreeMaxInterval = 60f;
    /// <summary>No course tree is scheduled beyond this z; below 0 means no limit.</summary>
    public float addCourseTreeLast = -1f;
    public float outerTreeDistance = 50f;
    public float addOuterTreeFirst = 5f;
    public float addOuterTreeMinInterval = 5f;
    public float addOuterTreeMaxInterval = 10f;
    public ObjectTemplate[]? treeTemplates;
    public int[]? treePrespawnCounts;

    private int[] treesSpawnedCount = Array.Empty<int>();
    private bool bAddTreeToLeft;
    private float addNextCourseTree;
    private float addNextOuterTree;

    protected override void Awake() => treesSpawnedCount = new int[treeTemplates?.Length ?? 0];

    public override void ResetGame()
    {
        addNextCourseTree = addCourseTreeFirst;
        addNextOuterTree = addOuterTreeFirst;
        base.ResetGame();
    }

    public override Transform? AddItem()
    {
        Transform? instance = null;
        var waypoint = WaypointAt(MathF.Max(addNext, 0f));
        if (waypoint is not null)
        {
            var left = waypoint.Left;
            var right = waypoint.Right;
            var side = waypoint.SideWidth;
            var n = treeTemplates?.Length ?? 0;
            int index;
            float x;
            if (addNext > addNextCourseTree && addCourseTreeMinInterval > 0f && (addCourseTreeLast < 0f || addNextCourseTree <= addCourseTreeLast))
            {
                addNextCourseTree += Rng.Range(addCourseTreeMinInterval, addCourseTreeMaxInterval);
                index = tallTreesCenter ? Rng.Range(Math.Min(n, 4), Math.Min(n, 7)) : Rng.Range(0, Math.Min(n, 4));
                var margin = MathF.Min((right - left) / 2f, 2f);
                x = Rng.Range((int)(left + margin), (int)(right - margin));
            }
            else if (addNext > addNextOuterTree && addOuterTreeMinInterval > 0f)
            {
                var d = Rng.Range(side + 1f, outerTreeDistance);
                addNextOuterTree += Rng.Range(addOuterTreeMinInterval, addOuterTreeMaxInterval);
                index = Rng.Range(0, Math.Min(n, 4));
                x = BesideCourse(left, right, d);
            }
            else
            {
                var d = Rng.Range(0f, side - 1f);
                var share = d / side;
                // Near the course edge the template is the first (or, with tall trees in the centre, the last) one.
                var f = (tallTreesCenter ? 1f - share : share) * n;
                if (float.IsNaN(f)) f = 0f;
                index = (int)MathF.Min(MathF.Max(f, 0f), n - 1);
                x = BesideCourse(left, right, d);
            }

            if (index >= 0 && n > 0)
            {
                ObjectTemplate template;
                if (index < n)
                {
                    template = treeTemplates![index];
                    if (needPreSpawn && index < treesSpawnedCount.Length) treesSpawnedCount[index]++;
                }
                else
                {
                    template = treeTemplates![0];
                }
                var z = addNext;
                position = new Vector3(x, Ground(x, z), z);
                DrawScaleAndYaw(-180, 180);
                instance = SpawnScaled(template);
            }
        }
        addNext += Rng.Range(addNextMin, addNextMax);
        return instance;
    }

    private float BesideCourse(float left, float right, float distance)
    {
        if (bAddTreeToLeft)
        {
            bAddTreeToLeft = false;
            return left - distance;
        }
        bAddTreeToLeft = true;
        return right + distance;
    }

    protected override ObjectTemplate[]? WarmedTemplates => treeTemplates;

    protected override int WarmShare(ObjectTemplate template)
    {
        var at = treeTemplates is null ? -1 : Array.IndexOf(treeTemplates, template);
        return at >= 0 && treePrespawnCounts is { } counts && at < counts.Length ? counts[at] : 0;
    }

    public override void PreSpawnIfNeeded()
    {
        if (!needPreSpawn && !IsLevelLoading) return;
        var templates = treeTemplates ?? Array.Empty<ObjectTemplate>();
        var counts = treePrespawnCounts ?? Array.Empty<int>();
        if (templates.Length != counts.Length)
        {
            if (needPreSpawn)
            {
                needPreSpawn = false;
                Log.Error($"Error: TreeTemplates.Size({templates.Length}) != TreePrespawnCounts.Size({counts.Length})");
            }
            return;
        }
        if (treesSpawnedCount.Length != templates.Length) Array.Resize(ref treesSpawnedCount, templates.Length);

        var warm = needPreSpawn && skiCourse is not null && skiCourse.PreAddItemsDone;
        var pool = skiSpawner?.pool;
        var spawned = 0;
        var target = 0;
        for (var i = 0; i < templates.Length; i++)
        {
            // Counted in the pool, not by placements: a tree placed while the pool warms may reuse a warmed one.
            var made = pool is null ? treesSpawnedCount[i] : pool.GetTotalCount(templates[i]);
            if (warm)
            {
                var c = Math.Min(2, Math.Max(0, counts[i] - made));
                if (c > 0) skiSpawner?.PreSpawn(templates[i], c, skiCourse!.PreSpawnPosition);
                made += c;
            }
            treesSpawnedCount[i] = made;
            spawned += Math.Min(made, counts[i]);
            target += counts[i];
        }
        needPreSpawn = spawned < target;
        ReportProgress(target, spawned);
    }
}
