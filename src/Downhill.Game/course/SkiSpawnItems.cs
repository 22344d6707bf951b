using System.Numerics;
using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Course;

/// <summary>
/// Keeps one family of objects populated ahead of the camera. A cursor walks down the course; each
/// time it comes within the course's adding line an object is taken from the spawner's pool at the
/// cursor, and the cursor moves on by a random spacing. The set also warms its pool once, two
/// instances a frame after the adding distance has grown, and reports that work as loading progress.
/// The kinds differ only in the virtual operations.
/// </summary>
public class SkiSpawnItems : GameResetListener
{
    public SkiSpawner? skiSpawner;
    public ObjectTemplate[]? itemTemplates;
    public int itemPrespawnCount;
    public float addFirst;
    public float addNextMin = 10f;
    public float addNextMax = 20f;
    public int scalePercentMin = 100;
    public int scalePercentMax = 100;
    public int rotationDegreesMin = -180;
    public int rotationDegreesMax = 180;
    public float minDistanceFromFence = 0.5f;
    public SkiGame? game;
    public SkiCourse? skiCourse;
    public PlayerLevel? playerLevel;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 localScale = Vector3.One;
    public float addNext;
    public bool needPreSpawn = true;
    public int itemsSpawnedCount;

    protected override void Start()
    {
        game ??= SkiGame.Instance;
        base.Start();
        ResetGame();
    }

    protected override void Update()
    {
        if (skiCourse is null || !skiCourse.isActiveAndEnabled)
        {
            skiCourse = SkiCourse.Instance;
            playerLevel = PlayerLevel.Instance;
        }
        if (skiCourse is null || !skiCourse.isActiveAndEnabled) return;

        while (addNext <= skiCourse.CameraPosition + skiCourse.currentAddItemsDistance + LeadDistance)
        {
            var before = addNext;
            AddItem();
            // Spacings of zero (bad level data) would never reach the line; stop for this frame instead of hanging.
            if (!(addNext > before)) break;
        }
        PreSpawnIfNeeded();
    }

    /// <summary>How far beyond the course's adding line this set lays its objects.</summary>
    protected virtual float LeadDistance => 0f;

    /// <summary>Back to the start of a run: the cursor (and a kind's own schedules).</summary>
    public override void ResetGame() => addNext = addFirst;

    /// <summary>One step of the pool's warm-up, and the report of it to the level manager.</summary>
    public virtual void PreSpawnIfNeeded()
    {
        if (needPreSpawn && skiCourse is not null && skiCourse.PreAddItemsDone)
        {
            // Every template is warmed to its share: a run may place any one of them at every spot it fills, so a
            // random split of the warm-up would leave one short now and then and its pool would grow mid-run.
            var templates = itemTemplates;
            var share = PerTemplate(itemPrespawnCount, templates);
            for (var step = 0; step < 2; step++)
            {
                var template = LeastMade(templates, share);
                if (template is null) break;
                skiSpawner?.PreSpawn(template, 1, skiCourse.PreSpawnPosition);
            }
            itemsSpawnedCount = Made(templates, share);
            needPreSpawn = LeastMade(templates, share) is not null;
        }
        // The whole of every share counts: loading is not done while one template still waits for its last instance.
        var target = itemTemplates is { Length: > 0 } ? PerTemplate(itemPrespawnCount, itemTemplates) * itemTemplates.Length : itemPrespawnCount;
        if (needPreSpawn || IsLevelLoading) ReportProgress(target, Math.Min(itemsSpawnedCount, target));
    }

    /// <summary>How many of each template a warm-up of <paramref name="total"/> makes.</summary>
    public static int PerTemplate(int total, ObjectTemplate[]? templates) =>
        templates is not { Length: > 0 } ? 0 : (total + templates.Length - 1) / templates.Length;

    /// <summary>The template with the fewest instances in the pool while it has fewer than <paramref name="share"/>; null once all have.</summary>
    protected ObjectTemplate? LeastMade(ObjectTemplate[]? templates, int share)
    {
        var pool = skiSpawner?.pool;
        if (templates is null || pool is null) return null;
        ObjectTemplate? least = null;
        var fewest = share;
        for (var i = 0; i < templates.Length; i++)
        {
            var t = templates[i];
            if (t is null) continue;
            var made = pool.GetTotalCount(t);
            if (made >= fewest) continue;
            fewest = made;
            least = t;
        }
        return least;
    }

    /// <summary>Instances made so far towards the warm-up, each template counted up to its share.</summary>
    protected int Made(ObjectTemplate[]? templates, int share)
    {
        var pool = skiSpawner?.pool;
        if (templates is null || pool is null) return 0;
        var made = 0;
        for (var i = 0; i < templates.Length; i++)
        {
            if (templates[i] is { } t) made += Math.Min(share, pool.GetTotalCount(t));
        }
        return made;
    }

    /// <summary>Places one object at the cursor and moves the cursor on; the placed object, or null.</summary>
    public virtual Transform? AddItem()
    {
        var waypoint = WaypointAt(addNext);
        if (waypoint is not null) SetItemPosition(waypoint.Left, waypoint.Right, addNext);
        DrawScaleAndYaw(rotationDegreesMin, rotationDegreesMax);
        if (needPreSpawn) itemsSpawnedCount++;
        var instance = SpawnScaled(RandomTemplate(itemTemplates));
        addNext += Rng.Range(addNextMin, addNextMax);
        return instance;
    }

    /// <summary>Fills <see cref="position"/> for the object at the cursor: a whole x inside the course, on the ground.</summary>
    public virtual void SetItemPosition(float courseLeft, float courseRight, float z)
    {
        var margin = MathF.Min(minDistanceFromFence, (courseRight - courseLeft) / 2f);
        var x = (float)Rng.Range((int)(courseLeft + margin), (int)(courseRight - margin));
        position = new Vector3(x, Ground(x, z), z);
    }

    protected bool IsLevelLoading => playerLevel is not null && playerLevel.Loading;

    protected void ReportProgress(int total, int current)
    {
        if (playerLevel is null) return;
        playerLevel.ItemsToAddTotal += total;
        playerLevel.ItemsToAddCurrent += current;
    }

    /// <summary>The course's cross-section at the integer part of z, clamped into the table; null without a table.</summary>
    protected Waypoint? WaypointAt(float z)
    {
        var table = skiCourse?.Waypoints;
        if (table is null || table.Length == 0) return null;
        var i = z > 0f ? (int)z : 0;
        if (i > table.Length - 1) i = table.Length - 1;
        return table[i];
    }

    protected static float Ground(float x, float z) => SkiSpawner.Elevation(new Vector3(x, 0f, z), SkiSpawner.LayerTerrain);

    /// <summary>Draws the uniform scale and the yaw (whole degrees in [min, max)) of the next object.</summary>
    protected void DrawScaleAndYaw(int yawMin, int yawMax)
    {
        var percent = Rng.Range(scalePercentMin, scalePercentMax);
        localScale = Vector3.One * (percent / 100f);
        rotation = Yaw(Rng.Range(yawMin, yawMax));
    }

    protected static Quaternion Yaw(float degrees) => MathUtil.FromEulerDegrees(0f, degrees, 0f);

    /// <summary>Takes an instance of the template from the pool at <see cref="position"/> and <see cref="rotation"/> and gives it <see cref="localScale"/>.</summary>
    protected Transform? SpawnScaled(ObjectTemplate? template)
    {
        if (template is null || skiSpawner is null) return null;
        // Nothing stands on a ramp: the slot stays empty, as when a pool has nothing to give.
        if (this is not Ramps && Ramps.Active is { } ramps && ramps.Covers(position.X, position.Z)) return null;
        if (!needPreSpawn) template = WarmedInstead(template);
        var instance = skiSpawner.Spawn(template, position, rotation, needPreSpawn);
        if (instance is not null) instance.localScale = localScale;
        return instance;
    }

    /// <summary>The set's templates, which its warm-up shares out.</summary>
    protected virtual ObjectTemplate[]? WarmedTemplates => itemTemplates;

    /// <summary>How many of <paramref name="template"/> the warm-up makes.</summary>
    protected virtual int WarmShare(ObjectTemplate template) => PerTemplate(itemPrespawnCount, itemTemplates);

    /// <summary>
    /// The template to place: the one asked for while its pool has one resting, else the nearest of the set's other
    /// templates that has. The warm-up makes enough of the set for the fullest stretch of course, shared between its
    /// templates; a stretch that happens to draw one template more often than its share then shows a neighbour
    /// instead of growing the pool in the middle of a run.
    /// </summary>
    protected ObjectTemplate WarmedInstead(ObjectTemplate template)
    {
        var pool = skiSpawner?.pool;
        var templates = WarmedTemplates;
        if (pool is null || templates is not { Length: > 1 } || Resting(pool, template) > 0) return template;
        // Only a set whose warm-up gave this template its share shares it out; without a warm-up the pool grows as it must.
        var share = WarmShare(template);
        if (share <= 0 || pool.GetTotalCount(template) < share) return template;
        var at = Array.IndexOf(templates, template);
        if (at < 0) return template;
        for (var d = 1; d < templates.Length; d++)
        {
            if (at - d >= 0 && templates[at - d] is { } below && Resting(pool, below) > 0) return below;
            if (at + d < templates.Length && templates[at + d] is { } above && Resting(pool, above) > 0) return above;
        }
        return template;
    }

    private static int Resting(Downhill.Engine.Pooling.SpawnPool pool, ObjectTemplate template) =>
        pool.GetTotalCount(template) - pool.GetSpawnedCount(template);

    protected static ObjectTemplate? RandomTemplate(ObjectTemplate[]? templates)
    {
        if (templates is null || templates.Length == 0) return null;
        return templates[Rng.Range(0, templates.Length)];
    }
}
