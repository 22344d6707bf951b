using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Navigation;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;

namespace Downhill.Game.Course;

/// <summary>
/// One piece of mesh ground: a grid of quads with one extra row and column beyond each edge, whose
/// rim is lowered a little so neighbouring pieces never show a gap. It shapes itself from the course
/// where it is placed, and again each time its pool places it somewhere else.
/// </summary>
public sealed class TerrainMesh : TerrainPiece
{
    public const int MaxSegments = 250;
    public const float MaxSize = 500f;
    public const float SkirtDrop = 0.5f;
    private const int MaxVertices = 65536;
    private const float JumpRadius = 10f;
    private const float JumpLocalZ = 30f;

    public float width = 100f;
    public float length = 100f;
    public int widthSegments = 100;
    public int lengthSegments = 100;
    public MeshRenderer? meshFilter;
    public MeshCollider? meshCollider;
    public bool generateMesh = true;
    public bool updateMesh;
    public bool addNavMesh;
    public bool updateNavMesh;
    public NavMeshSurface? navMeshSurface;

    private Mesh? mesh;
    private static float[]? columnWave1;
    private static Vector2[]? sharedUv;
    private static int[]? sharedTriangles;
    private static int[]? sharedCoarseTriangles;
    private static int sharedWidthSegments;
    private static int sharedLengthSegments;
    private static float[]? columnWave2;

    public Mesh? Mesh => mesh;

    protected override void Awake()
    {
        meshFilter ??= GetComponent<MeshRenderer>();
        meshCollider ??= GetComponent<MeshCollider>();
    }

    protected override void Update()
    {
        if (!Component.IsAlive(skiCourse)) skiCourse = SkiCourse.Instance;
        // Without a course there is nothing to shape the ground from yet.
        if (skiCourse is null) return;
        if (generateMesh) GenerateMesh();
        else if (updateMesh) UpdateMesh();
        if (updateNavMesh) UpdateNavMesh();
    }

    protected override void RequestReshape() => updateMesh = true;

    // Ten pieces are built per frame while a level loads: compiled fully at once, so that none of
    // them runs slow first-tier code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void GenerateMesh()
    {
        World.Current.Activity.Note("terrain mesh built");
        generateMesh = false;
        var watch = Stopwatch.StartNew();
        TakeOffsets();

        width = Math.Clamp(width, 0f, MaxSize);
        length = Math.Clamp(length, 0f, MaxSize);
        widthSegments = Math.Clamp(widthSegments, 1, MaxSegments);
        lengthSegments = Math.Clamp(lengthSegments, 1, MaxSegments);

        var w = widthSegments;
        var l = lengthSegments;
        var columns = w + 3;
        var rows = l + 3;
        if (columns * rows > MaxVertices)
        {
            Log.Error("Too much vertices!");
            return;
        }

        var vertices = new Vector3[columns * rows];
        var index = 0;
        for (var i = -1; i <= l + 1; i++)
        {
            for (var j = 0; j <= w + 2; j++)
            {
                var x = width / w * (j - 1) - width * 0.5f;
                var z = length / l * i - length * 0.5f;
                vertices[index++] = new Vector3(x, 0f, z);
            }
        }
        ShapeGrid(vertices, columns, rows);
        SharedGrid(w, l, out var uv, out var triangles, out var coarse);

        mesh = new Mesh { name = "TerrainMesh", vertices = vertices, uv = uv, triangles = triangles, coarseTriangles = coarse, colors = new Color[vertices.Length] };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        LowerRim();
        Paint();
        mesh.MarkChanged();

        if (meshFilter is not null) meshFilter.mesh = mesh;
        GiveToCollider();
        updateNavMesh = addNavMesh;
        lastBuildMilliseconds = watch.Elapsed.TotalMilliseconds;
        TerrainReport.MeshBuilt(lastBuildMilliseconds);
        if (Log.Verbose) Log.Debug("Procedural Terrain Mesh was generated in " + watch.ElapsedMilliseconds + " Milliseconds.");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void UpdateMesh()
    {
        World.Current.Activity.Note("terrain mesh updated");
        updateMesh = false;
        if (mesh is null) return;
        var watch = Stopwatch.StartNew();
        TakeOffsets();
        ShapeGrid(mesh.vertices, widthSegments + 3, lengthSegments + 3);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        LowerRim();
        Paint();
        mesh.MarkChanged();
        GiveToCollider();
        updateNavMesh = addNavMesh;
        lastBuildMilliseconds = watch.Elapsed.TotalMilliseconds;
        TerrainReport.MeshBuilt(lastBuildMilliseconds);
        if (Log.Verbose) Log.Debug("Procedural Terrain Mesh was updated in " + watch.ElapsedMilliseconds + " Milliseconds.");
    }

    // Mesh ground draws the relief kinds from bumps to mountain sides; anything else lies flat.
    protected override TerrainType ShapedTerrainType =>
        terrainType is >= TerrainType.bumps and <= TerrainType.mountainSide ? terrainType : TerrainType.flat;

    /// <summary>
    /// Texture coordinates and triangles depend only on the segment counts, and every piece of a
    /// level has the same: they are made once and shared by all pieces (nothing writes to them).
    /// </summary>
    private static void SharedGrid(int w, int l, out Vector2[] uv, out int[] triangles, out int[] coarse)
    {
        if (sharedUv is not null && sharedTriangles is not null && sharedCoarseTriangles is not null && sharedWidthSegments == w && sharedLengthSegments == l)
        {
            uv = sharedUv;
            triangles = sharedTriangles;
            coarse = sharedCoarseTriangles;
            return;
        }
        var columns = w + 3;
        uv = new Vector2[columns * (l + 3)];
        var index = 0;
        for (var i = -1; i <= l + 1; i++)
        {
            for (var j = 0; j <= w + 2; j++) uv[index++] = new Vector2((j - 1) / (float)w, i / (float)l);
        }
        triangles = new int[(l + 2) * (w + 2) * 6];
        var t = 0;
        for (var k = 0; k <= l + 1; k++)
        {
            for (var q = 0; q <= w + 1; q++)
            {
                var e = k * columns + q;
                var f = (k + 1) * columns + q;
                // The diagonals alternate like a chequer board.
                if ((q & 1) != (k & 1))
                {
                    triangles[t++] = e; triangles[t++] = f; triangles[t++] = f + 1;
                    triangles[t++] = e; triangles[t++] = f + 1; triangles[t++] = e + 1;
                }
                else
                {
                    triangles[t++] = e; triangles[t++] = f; triangles[t++] = e + 1;
                    triangles[t++] = f; triangles[t++] = f + 1; triangles[t++] = e + 1;
                }
            }
        }
        coarse = CoarseGrid(columns, l + 3);
        sharedUv = uv;
        sharedTriangles = triangles;
        sharedCoarseTriangles = coarse;
        sharedWidthSegments = w;
        sharedLengthSegments = l;
    }

    /// <summary>
    /// The same grid of <paramref name="columns"/> by <paramref name="rows"/> vertices covered by quads two
    /// cells on a side (one where a count is odd), for the host to draw far away. Its corners are the grid's own
    /// vertices, rim included, so it covers the same ground and drops at the rim the same way.
    /// </summary>
    public static int[] CoarseGrid(int columns, int rows)
    {
        // Half the cells on each side, rounded up.
        var across = columns / 2;
        var down = rows / 2;
        var triangles = new int[across * down * 6];
        var t = 0;
        for (var k = 0; k < down; k++)
        {
            var r0 = k * 2;
            var r1 = Math.Min(r0 + 2, rows - 1);
            for (var q = 0; q < across; q++)
            {
                var c0 = q * 2;
                var c1 = Math.Min(c0 + 2, columns - 1);
                var e = r0 * columns + c0;
                var f = r1 * columns + c0;
                var e1 = r0 * columns + c1;
                var f1 = r1 * columns + c1;
                if ((q & 1) != (k & 1))
                {
                    triangles[t++] = e; triangles[t++] = f; triangles[t++] = f1;
                    triangles[t++] = e; triangles[t++] = f1; triangles[t++] = e1;
                }
                else
                {
                    triangles[t++] = e; triangles[t++] = f; triangles[t++] = e1;
                    triangles[t++] = f; triangles[t++] = f1; triangles[t++] = e1;
                }
            }
        }
        return triangles;
    }

    /// <summary>
    /// Heights of a grid stored row by row: the same as <see cref="GetHeight"/> vertex by vertex,
    /// with the bump waves taken once per column and once per row.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ShapeGrid(Vector3[] vertices, int columns, int rows)
    {
        if (columnWave1 is null || columnWave1.Length < columns)
        {
            columnWave1 = new float[columns];
            columnWave2 = new float[columns];
        }
        for (var c = 0; c < columns; c++)
        {
            var wx = offsetX + vertices[c].X;
            columnWave1[c] = TerrainHeights.BumpWave1(wx);
            columnWave2![c] = TerrainHeights.BumpWave2(wx);
        }
        for (var r = 0; r < rows; r++)
        {
            var wz = offsetZ + vertices[r * columns].Z;
            var rowWave1 = TerrainHeights.BumpWave1(wz);
            var rowWave2 = TerrainHeights.BumpWave2(wz);
            for (var c = 0; c < columns; c++)
            {
                ref var v = ref vertices[r * columns + c];
                v.Y = Height(v.X, v.Z, columnWave1[c] * rowWave1, columnWave2![c] * rowWave2);
            }
        }
    }

    /// <summary>The outermost rows and columns drop below the surface so that seams between pieces stay hidden.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void LowerRim()
    {
        var vertices = mesh!.vertices;
        var columns = widthSegments + 3;
        var rows = lengthSegments + 3;
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                if (r == 0 || r == rows - 1 || c == 0 || c == columns - 1) vertices[r * columns + c].Y -= SkirtDrop;
            }
        }
    }

    /// <summary>Vertex colours in place of painted layers: course or not, steep or not.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Paint()
    {
        var vertices = mesh!.vertices;
        var normals = mesh.normals;
        var colors = mesh.colors;
        if (colors.Length != vertices.Length)
        {
            colors = new Color[vertices.Length];
            mesh.colors = colors;
        }
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            var inside = skiCourse!.InsideCourse(offsetX + v.X, offsetZ + v.Z);
            var steep = normals[i].Y < TerrainPalette.SteepNormalY;
            colors[i] = TerrainPalette.LayerColor(inside, steep);
        }
    }

    private void GiveToCollider()
    {
        if (meshCollider is null) return;
        meshCollider.sharedMesh = null;
        meshCollider.sharedMesh = mesh;
    }

    /// <summary>
    /// The walkable grid of the chasing animals over this piece, built on a worker from its collider
    /// once the piece has its shape. It covers the piece's own square (not the lowered rim under its
    /// neighbours), so the grids of neighbouring pieces meet cell to cell. The first build adds the
    /// surface; later ones update it in place while the old grid serves on.
    /// </summary>
    private void UpdateNavMesh()
    {
        updateNavMesh = false;
        if (meshCollider is null) return;
        if (navMeshSurface is null)
        {
            navMeshSurface = gameObject.AddComponent<NavMeshSurface>();
            navMeshSurface.collectChildren = false;
            navMeshSurface.size = new Vector2(width, length);
            // Everything standing on the course comes from pools and carves the grid itself while
            // it is out (NavMeshObstacle); baking it in would leave holes where it no longer is.
            navMeshSurface.obstacleLayerMask = 0;
            navMeshSurface.BuildNavMeshAsync();
            return;
        }
        navMeshSurface.size = new Vector2(width, length);
        navMeshSurface.UpdateNavMesh();
    }

    /// <summary>Height at a point local to the mesh centre. Draws a new jump x on the first sample after a placement.</summary>
    public float GetHeight(float x, float z) =>
        Height(x, z, TerrainHeights.Bumps1(offsetX + x, offsetZ + z), TerrainHeights.Bumps2(offsetX + x, offsetZ + z));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float Height(float x, float z, float b1, float b2)
    {
        var wz = offsetZ + z;
        var wx = offsetX + x;
        var wp = skiCourse!.WaypointAt(wz)!;
        var d = TerrainHeights.Relief(shape, b1, b2, wx, wp.Left, wp.Center, wp.Right, wp.SideWidth);
        var c = TerrainHeights.Fall(shape, wz);
        if (addJumps)
        {
            var dist = Vector2.Distance(new Vector2(jumpOffsetX, JumpLocalZ), new Vector2(wx, z));
            if (jumpReset)
            {
                jumpReset = false;
                jumpOffsetX = Rng.Range(wp.Left + 3f, wp.Right - 3f);
            }
            d += TerrainHeights.JumpCone(dist, JumpRadius);
        }
        d *= TerrainHeights.SideFade(wx);
        if (addDips) d += TerrainHeights.Dip(wx, wz, wp.Center);
        return c + d;
    }
}
