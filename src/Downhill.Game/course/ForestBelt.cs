using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;
using Downhill.Game.Scenes.Models;

namespace Downhill.Game.Course;

/// <summary>
/// A dense forest beyond the course and its side band, drawn cheaply: the trees of each stretch of
/// <see cref="chunkLength"/> on one side are merged into one mesh, and beyond
/// <see cref="farDistance"/> a stretch swaps to a mesh of simple silhouettes. A <see cref="StretchRing"/>
/// moves the stretches from behind the camera to the front, and a moved stretch rewrites its meshes in
/// place, so nothing is allocated during a run. The same place always grows the same trees.
/// </summary>
public sealed class ForestBelt : Component
{
    public float chunkLength = 24f;
    public int chunksPerSide = 7;
    public int treesPerChunk = 16;
    /// <summary>Gap between the outer edge of the course's side band and the first trees.</summary>
    public float gap = 2f;
    /// <summary>How deep the forest reaches away from the course.</summary>
    public float depth = 30f;
    public float farDistance = 60f;
    public float behind = 20f;
    /// <summary>Share of bare trees among the firs.</summary>
    public float bareShare = 0.3f;
    /// <summary>Stretches planted in one frame at the most: a new run plants the ring over a few frames, nearest first.</summary>
    public int stretchesPerFrame = 4;

    private const float RayHeight = 10000f;

    private Chunk[] chunks = Array.Empty<Chunk>();
    private StretchRing ring = null!;

    private sealed class Chunk
    {
        /// <summary>Where the trees now in the meshes were planted from.</summary>
        public float Z;
        public bool Far;
        public MeshRenderer Renderer = null!;
        public Mesh Near = null!;
        public Mesh FarMesh = null!;
    }

    /// <summary>Stretches whose trees stand on the ground now.</summary>
    public int PlacedCount => ring is null ? 0 : ring.StandingCount;

    /// <summary>Trees on the ground now (all stretches).</summary>
    public int TreeCount => PlacedCount * treesPerChunk;

    /// <summary>Stretches drawn as silhouettes in the last frame.</summary>
    public int FarCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < chunks.Length; i++) if (ring.IsStanding(i) && chunks[i].Far) n++;
            return n;
        }
    }

    /// <summary>The world box of stretch <paramref name="index"/>'s trees (left and right alternate), for tests and tools.</summary>
    public Bounds ChunkBounds(int index) => chunks[index].Renderer.worldBounds;

    public bool ChunkIsLeft(int index) => StretchRing.IsLeft(index);

    public int ChunkCount => chunks.Length;

    protected override void Awake()
    {
        var total = chunksPerSide * 2;
        ring = new StretchRing(chunksPerSide, chunkLength, chunkLength, behind, chunkLength, 0, stretchesPerFrame, 2);
        chunks = new Chunk[total];
        var nearVertices = 0;
        var nearTriangles = 0;
        var farVertices = 0;
        var farTriangles = 0;
        for (var k = 0; k < ForestModels.KindCount; k++)
        {
            nearVertices = Math.Max(nearVertices, ForestModels.Near(k).vertices.Length);
            nearTriangles = Math.Max(nearTriangles, ForestModels.Near(k).triangles.Length);
            farVertices = Math.Max(farVertices, ForestModels.Far(k).vertices.Length);
            farTriangles = Math.Max(farTriangles, ForestModels.Far(k).triangles.Length);
        }
        for (var i = 0; i < total; i++)
        {
            var r = StampedMesh.NewRenderer(transform, StretchRing.IsLeft(i) ? "ForestLeft" : "ForestRight");
            var c = new Chunk
            {
                Renderer = r,
                Near = StampedMesh.Blank("ForestNear", treesPerChunk * nearVertices, treesPerChunk * nearTriangles),
                FarMesh = StampedMesh.Blank("ForestFar", treesPerChunk * farVertices, treesPerChunk * farTriangles),
            };
            r.mesh = c.Near;
            chunks[i] = c;
        }
    }

    private Action<IDictionary<string, object?>>? contributor;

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

    private void Contribute(IDictionary<string, object?> into)
    {
        into["forestTrees"] = TreeCount;
        into["forestFarStretches"] = FarCount;
    }

    protected override void Update()
    {
        var course = SkiCourse.Instance;
        if (course is null || course.Waypoints.Length == 0 || chunks.Length == 0) return;
        var camera = course.CameraPosition;
        ring.Follow(camera);
        while (ring.TryTakeBuild(out var i)) ring.Built(i, Place(course, chunks[i], StretchRing.IsLeft(i), ring.Start(i)));
        for (var i = 0; i < chunks.Length; i++)
        {
            var c = chunks[i];
            if (!ring.IsStanding(i))
            {
                // Moved but not planted yet (a new run plants over a few frames): its old trees would stand in the way.
                c.Renderer.enabled = false;
                continue;
            }
            var far = c.Z + chunkLength * 0.5f - camera > farDistance;
            if (far == c.Far) continue;
            c.Far = far;
            c.Renderer.mesh = far ? c.FarMesh : c.Near;
        }
    }

    /// <summary>A small repeatable hash in 0..1 of a stretch, a tree and a purpose.</summary>
    private static float Hash(int stretch, int tree, int salt)
    {
        unchecked
        {
            var h = (uint)(stretch * 73856093) ^ (uint)(tree * 19349663) ^ (uint)(salt * 83492791);
            h = (h ^ (h >> 15)) * 2246822519u;
            h = (h ^ (h >> 13)) * 3266489917u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Plants the trees of <paramref name="c"/> from <paramref name="from"/> on; false (and hidden) where the ground is missing.</summary>
    private bool Place(SkiCourse course, Chunk c, bool left, float from)
    {
        var table = course.Waypoints;
        var origin = new Vector3(0f, 0f, from);
        var stretch = (int)MathF.Round(from / chunkLength) * 2 + (left ? 0 : 1);
        int nearV = 0, nearT = 0, farV = 0, farT = 0;
        for (var t = 0; t < treesPerChunk; t++)
        {
            var z = from + chunkLength * (t + Hash(stretch, t, 1)) / treesPerChunk;
            var w = table[Math.Clamp((int)MathF.Round(z), 0, table.Length - 1)];
            // Denser near the course, thinning into the distance.
            var across = gap + depth * Hash(stretch, t, 2) * Hash(stretch, t, 3) * 1.6f;
            var x = left ? w.PositionLeft.X - w.SideWidth - across : w.PositionRight.X + w.SideWidth + across;
            if (!Physics.Raycast(new Vector3(x, RayHeight, z), -Vector3.UnitY, float.PositiveInfinity, SkiSpawner.LayerTerrain, out var hit))
            {
                c.Renderer.enabled = false;
                return false;
            }
            var kind = Hash(stretch, t, 4) < bareShare ? ForestModels.BareKind : (Hash(stretch, t, 5) < 0.5f ? 0 : 1);
            var scale = 0.7f + 0.7f * Hash(stretch, t, 6);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Hash(stretch, t, 7) * MathF.Tau);
            var at = new Vector3(x, hit.point.Y, z) - origin;
            StampedMesh.Stamp(ForestModels.Near(kind), c.Near, ref nearV, ref nearT, at, turn, scale);
            StampedMesh.Stamp(ForestModels.Far(kind), c.FarMesh, ref farV, ref farT, at, turn, scale);
        }
        StampedMesh.Finish(c.Near, nearV, nearT);
        StampedMesh.Finish(c.FarMesh, farV, farT);
        c.Z = from;
        c.Renderer.transform.position = origin;
        c.Renderer.enabled = true;
        return true;
    }
}
