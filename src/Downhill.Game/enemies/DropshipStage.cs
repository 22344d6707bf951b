using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Game.Course;

namespace Downhill.Game.Enemies;

/// <summary>
/// Sets the dropship scene up beside the course once the course is laid out: puts the herald
/// bear's start, stand and stop points beside the right edge near the top and lets the bear and
/// the ship in. The landing itself is the music's business from then on.
/// </summary>
public sealed class DropshipStage : Component
{
    public Transform? bearStart;
    public Transform? bearStand;
    public Transform? bearStop;
    /// <summary>Objects switched on once the marks are placed (the bear, the ship).</summary>
    public GameObject[] cast = Array.Empty<GameObject>();
    public float standZ = 30f;
    public float walkLength = 8f;
    public float runLength = 60f;
    public float sideOffset = 6f;
    public bool placed;

    protected override void OnEnable()
    {
        // A level switched on again starts its stage from the top.
        placed = false;
        for (var i = 0; i < cast.Length; i++) cast[i].SetActive(false);
    }

    protected override void Update()
    {
        if (placed) return;
        var course = SkiCourse.Instance;
        var row = course?.WaypointAt(standZ);
        if (course is null || row is null || course.Waypoints.Length == 0) return;
        var x = row.Right + row.SideWidth * 0.5f + sideOffset;
        // The ground under the marks may not be laid yet in the first frames of the level.
        if (!GroundAt(x, standZ - walkLength) || !GroundAt(x + 10f, standZ + runLength)) return;
        Mark(bearStart, x + walkLength * 0.6f, standZ - walkLength * 0.8f, x, standZ);
        Mark(bearStand, x, standZ, x, standZ + 1f);
        Mark(bearStop, x + 10f, standZ + runLength, x + 10f, standZ + runLength + 1f);
        placed = true;
        for (var i = 0; i < cast.Length; i++) cast[i].SetActive(true);
    }

    private static bool GroundAt(float x, float z) =>
        Physics.Raycast(new Vector3(x, 10000f, z), -Vector3.UnitY, float.PositiveInfinity, SkiSpawner.LayerTerrain, out _);

    /// <summary>Puts a mark on the ground at (x, z), facing (toX, toZ).</summary>
    private static void Mark(Transform? mark, float x, float z, float toX, float toZ)
    {
        if (mark is null) return;
        var y = SkiSpawner.Elevation(new Vector3(x, 0f, z), SkiSpawner.LayerTerrain);
        var facing = new Vector3(toX - x, 0f, toZ - z);
        mark.SetPositionAndRotation(new Vector3(x, y, z), MathUtil.LookRotation(Vector3.Normalize(facing), Vector3.UnitY));
    }
}
