using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;
using Downhill.Game.Core;

namespace Downhill.Game.Course;

/// <summary>
/// The end of the world across the slope: a cliff wall on each side, short of where the level's
/// ground ends, that no skier gets past. The wall is a ring of segments moved along with the camera,
/// so it is always there where the skier could reach it, and nothing is made during a run. A skier
/// pressing against it is held on its line and loses the speed across.
/// </summary>
public sealed class WorldEdge : Component
{
    public const int SegmentsPerSide = 22;
    public const float SegmentLength = 12f;
    /// <summary>Room kept between the wall's face and the skier's centre.</summary>
    public const float SkierClearance = 3.5f;

    /// <summary>x of the left wall's face (the skier stays at or right of it).</summary>
    public float left = -360f;
    /// <summary>x of the right wall's face.</summary>
    public float right = 360f;
    /// <summary>The wall stretch kept from this far behind the camera.</summary>
    public float behindCamera = 30f;
    public Mesh? wallMesh;
    public Material? wallMaterial;
    public SkiGame? game;

    private readonly Transform[] segments = new Transform[SegmentsPerSide * 2];
    private readonly float[] segmentZ = new float[SegmentsPerSide * 2];
    private bool built;

    public static WorldEdge? Instance
    {
        get => World.Current.Instances.Get<WorldEdge>();
        private set => World.Current.Instances.Set(value);
    }

    protected override void OnEnable()
    {
        Instance = this;
        Build();
        for (var i = 0; i < segmentZ.Length; i++) segmentZ[i] = float.NaN;
    }

    protected override void OnDisable()
    {
        if (Instance == this) Instance = null;
    }

    private void Build()
    {
        if (built) return;
        built = true;
        for (var i = 0; i < segments.Length; i++)
        {
            var segment = new GameObject(i < SegmentsPerSide ? "EdgeWallLeft" : "EdgeWallRight");
            segment.transform.SetParent(transform, false);
            var renderer = segment.AddComponent<MeshRenderer>();
            renderer.mesh = wallMesh;
            renderer.material = wallMaterial;
            renderer.shadowCasting = ShadowCasting.Off;
            segments[i] = segment.transform;
        }
    }

    private static bool GroundAt(float x, float z, out float y)
    {
        var hit = Physics.Raycast(new Vector3(x, 10000f, z), -Vector3.UnitY, float.PositiveInfinity, SkiSpawner.LayerTerrain, out var info);
        y = hit ? info.point.Y : 0f;
        return hit;
    }

    /// <summary>The nearest x at or inside the walls, with the skier's clearance.</summary>
    public float Clamp(float x) => Math.Clamp(x, left + SkierClearance, right - SkierClearance);

    protected override void LateUpdate()
    {
        game ??= SkiGame.Instance;
        var skier = game?.skier;
        if (skier is not null && !skier.crashed) HoldSkier(skier);
        PlaceSegments();
    }

    private void HoldSkier(Skiers.Skier skier)
    {
        var x = skier.position.X;
        var held = Clamp(x);
        if (held == x) return;
        skier.position.X = held;
        // The wall takes the speed across that pushed into it.
        if ((x < held && skier.velocity.X < 0f) || (x > held && skier.velocity.X > 0f)) skier.velocity.X = 0f;
        var p = skier.transform.position;
        p.X = held;
        skier.transform.position = p;
    }

    private void PlaceSegments()
    {
        var course = SkiCourse.Instance;
        if (course is null) return;
        var first = MathF.Floor((course.CameraPosition - behindCamera) / SegmentLength);
        for (var k = 0; k < SegmentsPerSide; k++)
        {
            // Each slot keeps the stretch index that falls to it, so segments move only when the camera passes them.
            var index = first + k;
            var slot = (int)(((long)index % SegmentsPerSide + SegmentsPerSide) % SegmentsPerSide);
            var z = index * SegmentLength;
            Place(slot, left, z, -1f);
            Place(SegmentsPerSide + slot, right, z, 1f);
        }
    }

    private void Place(int slot, float faceX, float z, float side)
    {
        if (segmentZ[slot] == z) return;
        // Ground not laid there yet (the level is still building): try again next frame.
        if (!GroundAt(faceX, z, out var y0) || !GroundAt(faceX, z + SegmentLength, out var y1)) return;
        segmentZ[slot] = z;
        var pitch = MathF.Atan2(y0 - y1, SegmentLength);
        var t = segments[slot];
        t.position = new Vector3(faceX, y0, z);
        // The mesh's face looks along -x; the right wall is the left one turned about.
        var yaw = side < 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var along = side < 0f ? 1f : -1f;
        t.rotation = yaw * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * along);
        if (side > 0f) t.position = new Vector3(faceX, y1, z + SegmentLength);
    }
}
