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
/// The trees are not solid: a skier out of bounds rides among them, with the tigers. So a near tree that
/// stands on the main camera's line to what it keeps in sight is left out of its stretch's mesh (the host
/// leaves out small objects there itself, but a stretch is one large object to it), and planted again once
/// the line has moved on.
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

    /// <summary>Metres added around a tree's box in the sight test: the skier's own width, and a frame's movement of the line.</summary>
    public float sightClearance = 0.6f;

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
        public Tree[] Trees = null!;
        /// <summary>The world box around all the trees.</summary>
        public Bounds All;
        /// <summary>Trees left out of <see cref="Near"/> for being on the camera's line of sight, a bit each.</summary>
        public uint Hidden;
    }

    /// <summary>A tree of a stretch: its model, where it stands from the stretch's origin, and its world box.</summary>
    private struct Tree
    {
        public int Kind;
        public Vector3 At;
        public Quaternion Turn;
        public float Scale;
        public Bounds Box;
    }

    /// <summary>Near meshes written again because the trees on the line of sight changed, since the level woke.</summary>
    private int sightRestamps;

    /// <summary>The camera's line to what it keeps in sight, this frame.</summary>
    private bool sightActive;
    private Vector3 sightFrom;
    private Vector3 sightTo;
    private float lensRoom;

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

    /// <summary>Trees left out of the near stretches now for standing on the camera's line of sight.</summary>
    public int HiddenCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < chunks.Length; i++) if (ring.IsStanding(i)) n += System.Numerics.BitOperations.PopCount(chunks[i].Hidden);
            return n;
        }
    }

    /// <summary>The world boxes of the trees drawn in stretch <paramref name="index"/>'s near mesh now, for tests and tools.</summary>
    public void ShownTreeBoxes(int index, List<Bounds> into)
    {
        var c = chunks[index];
        for (var t = 0; t < treesPerChunk; t++) if ((c.Hidden & (1u << t)) == 0) into.Add(c.Trees[t].Box);
    }

    protected override void Awake()
    {
        // Which trees are left out is kept a bit each.
        treesPerChunk = Math.Clamp(treesPerChunk, 1, 32);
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
                Trees = new Tree[treesPerChunk],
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
        into["forestSightRestamps"] = sightRestamps;
    }

    protected override void Update()
    {
        var course = SkiCourse.Instance;
        if (course is null || course.Waypoints.Length == 0 || chunks.Length == 0) return;
        var camera = course.CameraPosition;
        ReadSightLine();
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
            if (far != c.Far)
            {
                c.Far = far;
                c.Renderer.mesh = far ? c.FarMesh : c.Near;
            }
            var hidden = HiddenTrees(c);
            if (hidden == c.Hidden) continue;
            c.Hidden = hidden;
            StampNear(c);
            sightRestamps++;
        }
    }

    /// <summary>
    /// The main camera's line to what it keeps in sight (the skier, or its ragdoll), as the camera left it
    /// last frame: a tree beside the line by less than <see cref="sightClearance"/> is already left out. The
    /// room around the lens is the camera's own, the one the host keeps small objects out of.
    /// </summary>
    private void ReadSightLine()
    {
        var lens = Camera.main;
        sightActive = lens is { keepInSight: not null };
        if (!sightActive) return;
        sightFrom = lens!.transform.position;
        sightTo = lens.keepInSight!.Value;
        lensRoom = lens.keepInSightLensRoom;
    }

    /// <summary>The trees of a near stretch whose box, grown by <see cref="sightClearance"/>, the line of sight passes through, or that stand within the camera's lens room.</summary>
    private uint HiddenTrees(Chunk c)
    {
        if (!sightActive || c.Far) return 0;
        var grow = new Vector3(sightClearance);
        var lens = new Vector3(lensRoom);
        var all = c.All;
        if (!new Bounds(all.center, all.extents + grow).IntersectsSegment(sightFrom, sightTo) && !new Bounds(all.center, all.extents + lens).Contains(sightFrom)) return 0;
        var hidden = 0u;
        for (var t = 0; t < treesPerChunk; t++)
        {
            var box = c.Trees[t].Box;
            if (new Bounds(box.center, box.extents + grow).IntersectsSegment(sightFrom, sightTo) || new Bounds(box.center, box.extents + lens).Contains(sightFrom)) hidden |= 1u << t;
        }
        return hidden;
    }

    /// <summary>Writes the stretch's near mesh with every tree that is not left out.</summary>
    private void StampNear(Chunk c)
    {
        int v = 0, t = 0;
        for (var k = 0; k < treesPerChunk; k++)
        {
            if ((c.Hidden & (1u << k)) != 0) continue;
            ref readonly var tree = ref c.Trees[k];
            StampedMesh.Stamp(ForestModels.Near(tree.Kind), c.Near, ref v, ref t, tree.At, tree.Turn, tree.Scale);
        }
        StampedMesh.Finish(c.Near, v, t);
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
            var at = new Vector3(x, hit.point.Y, z) - origin;
            var box = TreeBox(ForestModels.Near(kind).bounds, origin + at, scale);
            c.Trees[t] = new Tree
            {
                Kind = kind,
                At = at,
                Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Hash(stretch, t, 7) * MathF.Tau),
                Scale = scale,
                Box = box,
            };
            c.All = t == 0 ? box : Bounds.FromMinMax(Vector3.Min(c.All.min, box.min), Vector3.Max(c.All.max, box.max));
        }
        int farV = 0, farT = 0;
        foreach (var tree in c.Trees) StampedMesh.Stamp(ForestModels.Far(tree.Kind), c.FarMesh, ref farV, ref farT, tree.At, tree.Turn, tree.Scale);
        StampedMesh.Finish(c.FarMesh, farV, farT);
        c.Z = from;
        // Which trees the line of sight leaves out is worked out with the stretch's distance, right after.
        c.Hidden = 0;
        StampNear(c);
        c.Renderer.transform.position = origin;
        c.Renderer.enabled = true;
        return true;
    }

    /// <summary>A tree's world box at any turn about its trunk: as wide as the farthest corner of the model's box from the trunk.</summary>
    private static Bounds TreeBox(Bounds model, Vector3 at, float scale)
    {
        var x = MathF.Max(MathF.Abs(model.min.X), MathF.Abs(model.max.X));
        var z = MathF.Max(MathF.Abs(model.min.Z), MathF.Abs(model.max.Z));
        var reach = MathF.Sqrt(x * x + z * z) * scale;
        var min = new Vector3(at.X - reach, at.Y + model.min.Y * scale, at.Z - reach);
        var max = new Vector3(at.X + reach, at.Y + model.max.Y * scale, at.Z + reach);
        return Bounds.FromMinMax(min, max);
    }
}
