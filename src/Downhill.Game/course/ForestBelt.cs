using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;
using Downhill.Game.Scenes.Models;

namespace Downhill.Game.Course;

/// <summary>
/// A dense forest beyond the course and its side band, drawn cheaply: the trees of each stretch of
/// <see cref="chunkLength"/> on one side are merged into one mesh, and beyond
/// <see cref="farDistance"/> a stretch swaps to a mesh of simple silhouettes. A fixed ring of
/// stretches moves from behind the camera to the front, and a moved stretch rewrites its meshes in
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

    private const float RayHeight = 10000f;

    private Chunk[] chunks = Array.Empty<Chunk>();
    private float nextZ;
    private bool laidOut;
    private int retryCursor;

    private sealed class Chunk
    {
        public bool Left;
        public float Z;
        public bool Placed;
        public bool Far;
        public Transform Transform = null!;
        public MeshRenderer Renderer = null!;
        public Mesh Near = null!;
        public Mesh FarMesh = null!;
    }

    /// <summary>Stretches whose trees stand on the ground now.</summary>
    public int PlacedCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < chunks.Length; i++) if (chunks[i].Placed) n++;
            return n;
        }
    }

    /// <summary>Trees on the ground now (all stretches).</summary>
    public int TreeCount => PlacedCount * treesPerChunk;

    /// <summary>Stretches drawn as silhouettes in the last frame.</summary>
    public int FarCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < chunks.Length; i++) if (chunks[i].Placed && chunks[i].Far) n++;
            return n;
        }
    }

    /// <summary>The world box of stretch <paramref name="index"/>'s trees (left and right alternate), for tests and tools.</summary>
    public Bounds ChunkBounds(int index) => chunks[index].Renderer.worldBounds;

    public bool ChunkIsLeft(int index) => chunks[index].Left;

    public int ChunkCount => chunks.Length;

    protected override void Awake()
    {
        var total = chunksPerSide * 2;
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
            var go = new GameObject(i % 2 == 0 ? "ForestLeft" : "ForestRight");
            go.transform.SetParent(transform, false);
            var r = go.AddComponent<MeshRenderer>();
            r.material = SceneryMaterials.VertexLit;
            // Too wide to cast a shadow of its own, and kept off the ground that shadows fall on.
            r.shadowCasting = ShadowCasting.Off;
            r.receiveShadows = false;
            r.enabled = false;
            var c = new Chunk
            {
                Left = i % 2 == 0,
                Transform = go.transform,
                Renderer = r,
                Near = Blank("ForestNear", treesPerChunk * nearVertices, treesPerChunk * nearTriangles),
                FarMesh = Blank("ForestFar", treesPerChunk * farVertices, treesPerChunk * farTriangles),
            };
            r.mesh = c.Near;
            chunks[i] = c;
        }
    }

    private static Mesh Blank(string name, int vertices, int indices) => new()
    {
        name = name,
        vertices = new Vector3[vertices],
        normals = new Vector3[vertices],
        colors = new Color[vertices],
        uv = new Vector2[vertices],
        triangles = new int[indices],
    };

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
        // A reset puts the camera back at the start, and a jump ahead leaves the whole ring behind:
        // either way the ring is laid out again around the camera.
        if (!laidOut || camera < chunks[0].Z - behind - chunkLength * 2f && camera < nextZ - (chunksPerSide + 2) * chunkLength || camera - behind > nextZ)
        {
            LayOut(course, camera);
        }
        for (var i = 0; i < chunks.Length; i += 2)
        {
            if (chunks[i].Z + chunkLength >= camera - behind) continue;
            chunks[i].Z = chunks[i + 1].Z = nextZ;
            nextZ += chunkLength;
            Place(course, chunks[i]);
            Place(course, chunks[i + 1]);
        }
        for (var n = 0; n < 2; n++)
        {
            retryCursor = (retryCursor + 1) % chunks.Length;
            if (!chunks[retryCursor].Placed) Place(course, chunks[retryCursor]);
        }
        for (var i = 0; i < chunks.Length; i++)
        {
            var c = chunks[i];
            if (!c.Placed) continue;
            var far = c.Z + chunkLength * 0.5f - camera > farDistance;
            if (far == c.Far) continue;
            c.Far = far;
            c.Renderer.mesh = far ? c.FarMesh : c.Near;
        }
    }

    private void LayOut(SkiCourse course, float camera)
    {
        laidOut = true;
        nextZ = MathF.Floor((camera - behind) / chunkLength) * chunkLength;
        for (var i = 0; i < chunks.Length; i += 2)
        {
            chunks[i].Z = chunks[i + 1].Z = nextZ;
            nextZ += chunkLength;
            Place(course, chunks[i]);
            Place(course, chunks[i + 1]);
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

    private void Place(SkiCourse course, Chunk c)
    {
        var table = course.Waypoints;
        var origin = new Vector3(0f, 0f, c.Z);
        var stretch = (int)MathF.Round(c.Z / chunkLength) * 2 + (c.Left ? 0 : 1);
        int nearV = 0, nearT = 0, farV = 0, farT = 0;
        for (var t = 0; t < treesPerChunk; t++)
        {
            var z = c.Z + chunkLength * (t + Hash(stretch, t, 1)) / treesPerChunk;
            var w = table[Math.Clamp((int)MathF.Round(z), 0, table.Length - 1)];
            // Denser near the course, thinning into the distance.
            var across = gap + depth * Hash(stretch, t, 2) * Hash(stretch, t, 3) * 1.6f;
            var x = c.Left ? w.PositionLeft.X - w.SideWidth - across : w.PositionRight.X + w.SideWidth + across;
            if (!Physics.Raycast(new Vector3(x, RayHeight, z), -Vector3.UnitY, float.PositiveInfinity, SkiSpawner.LayerTerrain, out var hit))
            {
                Hide(c);
                return;
            }
            var kind = Hash(stretch, t, 4) < bareShare ? ForestModels.BareKind : (Hash(stretch, t, 5) < 0.5f ? 0 : 1);
            var scale = 0.7f + 0.7f * Hash(stretch, t, 6);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Hash(stretch, t, 7) * MathF.Tau);
            var at = new Vector3(x, hit.point.Y, z) - origin;
            Stamp(ForestModels.Near(kind), c.Near, ref nearV, ref nearT, at, turn, scale);
            Stamp(ForestModels.Far(kind), c.FarMesh, ref farV, ref farT, at, turn, scale);
        }
        Finish(c.Near, nearV, nearT);
        Finish(c.FarMesh, farV, farT);
        c.Transform.position = origin;
        c.Placed = true;
        c.Renderer.enabled = true;
    }

    private static void Hide(Chunk c)
    {
        c.Placed = false;
        c.Renderer.enabled = false;
    }

    private static void Stamp(Mesh model, Mesh into, ref int v, ref int t, Vector3 at, Quaternion turn, float scale)
    {
        var mv = model.vertices;
        var mn = model.normals;
        var mc = model.colors;
        var mt = model.triangles;
        var vertices = into.vertices;
        var normals = into.normals;
        var colors = into.colors;
        var triangles = into.triangles;
        for (var i = 0; i < mv.Length; i++)
        {
            vertices[v + i] = at + Vector3.Transform(mv[i] * scale, turn);
            normals[v + i] = Vector3.Transform(mn[i], turn);
            colors[v + i] = mc.Length == mv.Length ? mc[i] : Color.white;
        }
        for (var i = 0; i < mt.Length; i++) triangles[t + i] = v + mt[i];
        v += mv.Length;
        t += mt.Length;
    }

    /// <summary>Unused room at the end collapses onto the first vertex, so it draws nothing.</summary>
    private static void Finish(Mesh mesh, int usedVertices, int usedIndices)
    {
        var vertices = mesh.vertices;
        var first = usedVertices > 0 ? vertices[0] : Vector3.Zero;
        for (var i = usedVertices; i < vertices.Length; i++) vertices[i] = first;
        var triangles = mesh.triangles;
        for (var i = usedIndices; i < triangles.Length; i++) triangles[i] = 0;
        mesh.RecalculateBounds();
    }
}
