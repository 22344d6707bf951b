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
            var count = Math.Min(2, Math.Max(0, itemPrespawnCount - itemsSpawnedCount));
            var template = RandomTemplate(itemTemplates);
            if (template is not null && count > 0) skiSpawner?.PreSpawn(template, count, skiCourse.PreSpawnPosition);
            itemsSpawnedCount += count;
            needPreSpawn = itemsSpawnedCount < itemPrespawnCount;
        }
        if (needPreSpawn || IsLevelLoading) ReportProgress(itemPrespawnCount, itemsSpawnedCount);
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
        var instance = skiSpawner.Spawn(template, position, rotation, needPreSpawn);
        if (instance is not null) instance.localScale = localScale;
        return instance;
    }

    protected static ObjectTemplate? RandomTemplate(ObjectTemplate[]? templates)
    {
        if (templates is null || templates.Length == 0) return null;
        return templates[Rng.Range(0, templates.Length)];
    }
}
