using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;
using Downhill.Game.Scenes.Models;

namespace Downhill.Game.Course;

/// <summary>
/// Poles with pennants and low snow banks down both edges of the course, every
/// <see cref="spacing"/> units: red on the left, blue on the right. The markers of each stretch of
/// <see cref="markersPerGroup"/> on one side are merged into one mesh (one draw), and a
/// <see cref="StretchRing"/> moves the stretches from behind the camera to the front as the run goes
/// on, each rewriting its mesh in place, so nothing is made during a run. Each bank is tilted to the fall of the ground under
/// it. No colliders: they frame the course for the eye and cost the physics nothing.
/// </summary>
public sealed class CourseEdgeMarkers : Component
{
    public float spacing = 8f;
    /// <summary>Markers per side: enough to reach the adding distance ahead of the camera.</summary>
    public int countPerSide = 20;
    public int markersPerGroup = 4;
    /// <summary>How far outside the course edge the poles stand.</summary>
    public float outward = 0.8f;
    /// <summary>A stretch whose last marker is this far behind the camera moves to the front.</summary>
    public float behind = 15f;
    /// <summary>Stretches rebuilt in one frame at the most: the whole ring, which costs a fraction of a millisecond.</summary>
    public int stretchesPerFrame = 10;

    private const float RayHeight = 10000f;

    private Group[] groups = Array.Empty<Group>();
    private StretchRing ring = null!;
    private Vector3[] foot = Array.Empty<Vector3>();
    private Quaternion[] bankTurn = Array.Empty<Quaternion>();
    private Vector3[] bankCentre = Array.Empty<Vector3>();
    private Action<IDictionary<string, object?>>? contributor;

    private sealed class Group
    {
        public int FirstMarker;
        public MeshRenderer Renderer = null!;
        public Mesh Mesh = null!;
    }

    private int GroupsPerSide => (countPerSide + markersPerGroup - 1) / markersPerGroup;

    /// <summary>Markers (both sides) whose stretch stands on the ground now.</summary>
    public int PlacedCount => ring is null ? 0 : ring.StandingCount * markersPerGroup;

    /// <summary>Markers of both sides; left ones have even numbers, and each right one stands beside the left one before it.</summary>
    public int MarkerCount => foot.Length;

    public bool MarkerIsLeft(int marker) => marker % 2 == 0;

    /// <summary>Where marker <paramref name="marker"/>'s pole meets the ground.</summary>
    public Vector3 MarkerFoot(int marker) => foot[marker];

    /// <summary>A point on the bank of a marker along the edge, <paramref name="along"/> units from its middle (downhill on the left).</summary>
    public Vector3 BankPoint(int marker, float along) => bankCentre[marker] + Vector3.Transform(new Vector3(along, 0f, 0f), bankTurn[marker]);

    protected override void Awake()
    {
        var perSide = GroupsPerSide;
        var stretch = markersPerGroup * spacing;
        // A stretch moves once its last marker is behind; a lay-out starts on the first marker place past the ring's beginning.
        ring = new StretchRing(perSide, stretch, stretch - spacing, behind, spacing, 1, stretchesPerFrame, 1);
        groups = new Group[perSide * 2];
        var markers = perSide * markersPerGroup * 2;
        foot = new Vector3[markers];
        bankTurn = new Quaternion[markers];
        bankCentre = new Vector3[markers];
        var flagSize = Math.Max(EdgeMarkerModels.Flag(true).vertices.Length, EdgeMarkerModels.Flag(false).vertices.Length);
        var flagIndices = EdgeMarkerModels.Flag(true).triangles.Length;
        var bank = EdgeMarkerModels.Bank(spacing);
        for (var g = 0; g < groups.Length; g++)
        {
            var left = StretchRing.IsLeft(g);
            var r = StampedMesh.NewRenderer(transform, left ? "EdgeMarkersLeft" : "EdgeMarkersRight");
            var mesh = StampedMesh.Blank("EdgeMarkers", markersPerGroup * (flagSize + bank.vertices.Length), markersPerGroup * (flagIndices + bank.triangles.Length));
            r.mesh = mesh;
            groups[g] = new Group
            {
                Renderer = r,
                Mesh = mesh,
                // Marker numbers: pair p of the ring has its left marker at 2p and its right one at 2p + 1.
                FirstMarker = (g / 2) * markersPerGroup * 2 + (left ? 0 : 1),
            };
        }
    }

    protected override void OnEnable()
    {
        ring?.Restart();
        contributor ??= Contribute;
        Engine.Diagnostics.RunReport.AddContributor(contributor);
    }

    protected override void OnDisable()
    {
        if (contributor is not null) Engine.Diagnostics.RunReport.RemoveContributor(contributor);
    }

    private void Contribute(IDictionary<string, object?> into) => into["edgeMarkers"] = PlacedCount;

    protected override void Update()
    {
        var course = SkiCourse.Instance;
        if (course is null || course.Waypoints.Length == 0 || groups.Length == 0) return;
        ring.Follow(course.CameraPosition);
        while (ring.TryTakeBuild(out var g)) ring.Built(g, Place(course, groups[g], StretchRing.IsLeft(g), ring.Start(g)));
    }

    private Vector3 EdgePoint(SkiCourse course, float z, bool left)
    {
        var table = course.Waypoints;
        var w = table[Math.Clamp((int)MathF.Round(z), 0, table.Length - 1)];
        var x = left ? w.PositionLeft.X - outward : w.PositionRight.X + outward;
        return new Vector3(x, 0f, z);
    }

    private static bool Ground(ref Vector3 p)
    {
        if (!Physics.Raycast(new Vector3(p.X, RayHeight, p.Z), -Vector3.UnitY, float.PositiveInfinity, SkiSpawner.LayerTerrain, out var hit)) return false;
        p.Y = hit.point.Y;
        return true;
    }

    /// <summary>Stands the markers of <paramref name="group"/> from <paramref name="from"/> on; false (and hidden) where the ground is missing.</summary>
    private bool Place(SkiCourse course, Group group, bool left, float from)
    {
        var origin = new Vector3(0f, 0f, from);
        var v = 0;
        var t = 0;
        var flag = EdgeMarkerModels.Flag(left);
        var bank = EdgeMarkerModels.Bank(spacing);
        for (var k = 0; k < markersPerGroup; k++)
        {
            var z = from + k * spacing;
            var at = EdgePoint(course, z, left);
            var start = EdgePoint(course, z - spacing * 0.5f, left);
            var end = EdgePoint(course, z + spacing * 0.5f, left);
            if (!Ground(ref at) || !Ground(ref start) || !Ground(ref end))
            {
                group.Renderer.enabled = false;
                return false;
            }
            var run = end - start;
            var flatLength = MathF.Sqrt(run.X * run.X + run.Z * run.Z);
            // On the left, local +x runs along the edge downhill and local +z away from the course; the
            // right-hand markers are the same turned half round, so their +z points away too.
            var yaw = MathF.Atan2(-run.Z, run.X);
            var pitch = MathF.Atan2(run.Y, MathF.Max(0.01f, flatLength));
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, left ? yaw : yaw + MathF.PI);
            // The bank's x axis follows the fall of the ground: downhill on the left, uphill on the right.
            var tilted = turn * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, left ? pitch : -pitch);
            var centre = new Vector3(at.X, (start.Y + end.Y) * 0.5f, at.Z);
            var marker = group.FirstMarker + k * 2;
            foot[marker] = at;
            bankTurn[marker] = tilted;
            bankCentre[marker] = centre;
            StampedMesh.Stamp(flag, group.Mesh, ref v, ref t, at - origin, turn);
            StampedMesh.Stamp(bank, group.Mesh, ref v, ref t, centre - origin, tilted);
        }
        StampedMesh.Finish(group.Mesh, v, t);
        group.Renderer.transform.position = origin;
        group.Renderer.enabled = true;
        return true;
    }
}
