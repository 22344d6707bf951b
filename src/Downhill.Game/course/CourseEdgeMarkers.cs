using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;
using Downhill.Game.Scenes.Models;

namespace Downhill.Game.Course;

/// <summary>
/// Poles with pennants and low snow banks down both edges of the course, every
/// <see cref="spacing"/> units: red on the left, blue on the right. A fixed ring of markers is
/// moved from behind the camera to the front of the line as the run goes on, so nothing is made
/// during a run; each bank is tilted to the fall of the ground under it. No colliders: they frame
/// the course for the eye and cost the physics nothing.
/// </summary>
public sealed class CourseEdgeMarkers : Component
{
    public float spacing = 8f;
    /// <summary>Markers per side: enough to reach the adding distance ahead of the camera.</summary>
    public int countPerSide = 20;
    /// <summary>How far outside the course edge the poles stand.</summary>
    public float outward = 0.8f;
    /// <summary>A marker this far behind the camera moves to the front.</summary>
    public float behind = 15f;
    /// <summary>Markers still waiting for ground under them get this many tries a frame.</summary>
    public int retriesPerFrame = 6;

    private const float RayHeight = 10000f;

    private Transform[] flags = Array.Empty<Transform>();
    private Transform[] banks = Array.Empty<Transform>();
    private MeshRenderer[] flagRenderers = Array.Empty<MeshRenderer>();
    private MeshRenderer[] bankRenderers = Array.Empty<MeshRenderer>();
    private float[] markerZ = Array.Empty<float>();
    private bool[] placed = Array.Empty<bool>();
    private float nextZ;
    private bool laidOut;
    private int retryCursor;

    /// <summary>Markers that stand on the ground now (both sides).</summary>
    public int PlacedCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < placed.Length; i++) if (placed[i]) n++;
            return n;
        }
    }

    /// <summary>Flag transforms, left and right alternating (a marker pair per z).</summary>
    public IReadOnlyList<Transform> Flags => flags;

    /// <summary>Bank transforms, in the same order as <see cref="Flags"/>.</summary>
    public IReadOnlyList<Transform> Banks => banks;

    protected override void Awake()
    {
        var total = countPerSide * 2;
        flags = new Transform[total];
        banks = new Transform[total];
        flagRenderers = new MeshRenderer[total];
        bankRenderers = new MeshRenderer[total];
        markerZ = new float[total];
        placed = new bool[total];
        var bankMesh = EdgeMarkerModels.Bank(spacing);
        for (var i = 0; i < total; i++)
        {
            var left = i % 2 == 0;
            var flag = new GameObject(left ? "EdgeFlagLeft" : "EdgeFlagRight");
            flag.transform.SetParent(transform, false);
            var fr = flag.AddComponent<MeshRenderer>();
            fr.mesh = EdgeMarkerModels.Flag(left);
            fr.material = SceneryMaterials.VertexLit;
            fr.enabled = false;
            var bank = new GameObject("EdgeBank");
            bank.transform.SetParent(transform, false);
            var br = bank.AddComponent<MeshRenderer>();
            br.mesh = bankMesh;
            br.material = SceneryMaterials.VertexLit;
            // Long and low: their shadow would be a strip under themselves.
            br.shadowCasting = ShadowCasting.Off;
            br.enabled = false;
            flags[i] = flag.transform;
            banks[i] = bank.transform;
            flagRenderers[i] = fr;
            bankRenderers[i] = br;
        }
    }

    private Action<IDictionary<string, object?>>? contributor;

    protected override void OnEnable()
    {
        laidOut = false;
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
        if (course is null || course.Waypoints.Length == 0 || markerZ.Length == 0) return;
        var camera = course.CameraPosition;
        // A reset puts the camera back at the start: lay the ring out again around it.
        if (!laidOut || camera < markerZ[0] - behind - spacing * 2f && camera < nextZ - (countPerSide + 2) * spacing)
        {
            LayOut(course, camera);
            return;
        }
        for (var i = 0; i < markerZ.Length; i += 2)
        {
            if (markerZ[i] >= camera - behind) continue;
            markerZ[i] = markerZ[i + 1] = nextZ;
            nextZ += spacing;
            Place(course, i);
            Place(course, i + 1);
        }
        for (var n = 0; n < retriesPerFrame; n++)
        {
            retryCursor = (retryCursor + 1) % markerZ.Length;
            if (!placed[retryCursor]) Place(course, retryCursor);
        }
    }

    private void LayOut(SkiCourse course, float camera)
    {
        laidOut = true;
        nextZ = MathF.Floor((camera - behind) / spacing + 1f) * spacing;
        for (var i = 0; i < markerZ.Length; i += 2)
        {
            markerZ[i] = markerZ[i + 1] = nextZ;
            nextZ += spacing;
            Place(course, i);
            Place(course, i + 1);
        }
    }

    private static Vector3 EdgePoint(SkiCourse course, float z, bool left, float outward)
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

    private void Place(SkiCourse course, int i)
    {
        var left = i % 2 == 0;
        var z = markerZ[i];
        var at = EdgePoint(course, z, left, outward);
        var start = EdgePoint(course, z - spacing * 0.5f, left, outward);
        var end = EdgePoint(course, z + spacing * 0.5f, left, outward);
        if (!Ground(ref at) || !Ground(ref start) || !Ground(ref end))
        {
            placed[i] = false;
            flagRenderers[i].enabled = bankRenderers[i].enabled = false;
            return;
        }
        placed[i] = true;
        var run = end - start;
        var flatLength = MathF.Sqrt(run.X * run.X + run.Z * run.Z);
        // On the left, local +x runs along the edge downhill and local +z away from the course; the
        // right-hand markers are the same turned half round, so their +z points away too.
        var yaw = MathF.Atan2(-run.Z, run.X);
        var pitch = MathF.Atan2(run.Y, MathF.Max(0.01f, flatLength));
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, left ? yaw : yaw + MathF.PI);
        // The bank's x axis follows the fall of the ground: downhill on the left, uphill on the right.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, left ? pitch : -pitch);
        flags[i].SetPositionAndRotation(at, turn);
        banks[i].SetPositionAndRotation(new Vector3(at.X, (start.Y + end.Y) * 0.5f, at.Z), turn * tilt);
        flagRenderers[i].enabled = bankRenderers[i].enabled = true;
    }
}
