using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Navigation;

/// <summary>
/// One build of a surface's grid, run on a worker thread. Everything it reads was copied on the
/// main thread when the build was started (ground heights or triangles, obstacle boxes, settings),
/// and it writes only its own output arrays, which the main thread swaps into the grid once the
/// build says it is done. The buffers are kept with the surface and reused by its next build.
/// </summary>
internal sealed class NavGridBuild : IThreadPoolWorkItem
{
    private const int Idle = 0;
    private const int Running = 1;
    private const int Done = 2;

    private int state;

    // Inputs (main thread, before the build starts).
    public float[] groundHeights = Array.Empty<float>();
    public int groundResolution;
    public bool hasGround;
    public Vector3 groundCorner;
    public Vector3 groundSize;
    public float flatHeight;
    // Mesh ground, used when there is no height field: its triangles, lent for this build only.
    public NavMeshInput? meshes;
    public Bounds[] obstacles = new Bounds[64];
    public int obstacleCount;
    public int originX;
    public int originZ;
    public int width;
    public int depth;
    public float cellSize;
    public float maxSlopeDegrees;
    public float agentRadius;
    public float agentHeight;
    public float agentClimb;

    // Outputs (worker thread, read once done).
    public byte[] walkable = Array.Empty<byte>();
    public float[] heights = Array.Empty<float>();
    public double milliseconds;
    public Exception? failure;

    public bool IsRunning => Volatile.Read(ref state) == Running;
    public bool IsDone => Volatile.Read(ref state) == Done;

    public void AddObstacle(Bounds b)
    {
        if (obstacleCount == obstacles.Length) Array.Resize(ref obstacles, obstacles.Length * 2);
        obstacles[obstacleCount++] = b;
    }

    public void Start(bool onWorker)
    {
        var cells = width * depth;
        if (walkable.Length != cells)
        {
            walkable = new byte[cells];
            heights = new float[cells];
        }
        failure = null;
        Volatile.Write(ref state, Running);
        if (onWorker) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        else Execute();
    }

    /// <summary>Marks a finished build as taken, so the buffers may be filled again.</summary>
    public void Consume() => Volatile.Write(ref state, Idle);

    public void Execute()
    {
        var watch = Stopwatch.StartNew();
        try
        {
            Build();
        }
        catch (Exception e)
        {
            // Reported on the main thread when the build is taken.
            failure = e;
        }
        milliseconds = watch.Elapsed.TotalMilliseconds;
        Volatile.Write(ref state, Done);
    }

    // A level builds a few hundred grids, each a short burst on a worker: compiled fully at once,
    // so that the first ones do not run slow first-tier code.
    private void Build()
    {
        if (meshes is { indexCount: > 0 }) RasteriseMeshes(meshes);
        else SampleHeightField();
        for (var o = 0; o < obstacleCount; o++) BlockObstacle(obstacles[o]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SampleHeightField()
    {
        var maxGradient = MathF.Tan(Math.Clamp(maxSlopeDegrees, 0f, 89.9f) * (MathF.PI / 180f));
        var half = cellSize * 0.5f;
        for (var z = 0; z < depth; z++)
        {
            var wz = (originZ + z) * cellSize + half;
            for (var x = 0; x < width; x++)
            {
                var wx = (originX + x) * cellSize + half;
                var i = z * width + x;
                if (!hasGround)
                {
                    heights[i] = flatHeight;
                    walkable[i] = 1;
                    continue;
                }
                if (!Ground(wx, wz, out var h))
                {
                    heights[i] = 0f;
                    walkable[i] = 0;
                    continue;
                }
                heights[i] = h;
                Ground(wx - half, wz, out var hl);
                Ground(wx + half, wz, out var hr);
                Ground(wx, wz - half, out var hb);
                Ground(wx, wz + half, out var hf);
                var gx = (hr - hl) / cellSize;
                var gz = (hf - hb) / cellSize;
                walkable[i] = gx * gx + gz * gz <= maxGradient * maxGradient ? (byte)1 : (byte)0;
            }
        }
    }

    /// <summary>
    /// The top surface of the mesh ground at every cell centre, as a ray straight down would find
    /// it: each triangle writes the centres it covers (seen from above) where it lies higher than
    /// what is there; a cell is walkable when that top triangle is no steeper than the limit. Cells
    /// no triangle covers are off the ground.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RasteriseMeshes(NavMeshInput input)
    {
        for (var i = 0; i < heights.Length; i++)
        {
            heights[i] = float.NegativeInfinity;
            walkable[i] = 0;
        }
        var minNormalY = MathF.Cos(Math.Clamp(maxSlopeDegrees, 0f, 90f) * (MathF.PI / 180f));
        var cs = cellSize;
        var v = input.vertices;
        var t = input.triangles;
        for (var i = 0; i + 2 < input.indexCount; i += 3) RasteriseTriangle(v[t[i]], v[t[i + 1]], v[t[i + 2]], cs, minNormalY);
        for (var i = 0; i < heights.Length; i++)
        {
            if (float.IsNegativeInfinity(heights[i])) heights[i] = 0f;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RasteriseTriangle(Vector3 a, Vector3 b, Vector3 c, float cs, float minNormalY)
    {
        // Columns and rows whose centres ((origin + index + 0.5) × cell size) fall in the triangle's box.
        var x0 = Math.Max((int)MathF.Ceiling(MathF.Min(a.X, MathF.Min(b.X, c.X)) / cs - 0.5f) - originX, 0);
        var x1 = Math.Min((int)MathF.Floor(MathF.Max(a.X, MathF.Max(b.X, c.X)) / cs - 0.5f) - originX, width - 1);
        if (x0 > x1) return;
        var z0 = Math.Max((int)MathF.Ceiling(MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) / cs - 0.5f) - originZ, 0);
        var z1 = Math.Min((int)MathF.Floor(MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) / cs - 0.5f) - originZ, depth - 1);
        if (z0 > z1) return;
        var bx = b.X - a.X;
        var bz = b.Z - a.Z;
        var cx = c.X - a.X;
        var cz = c.Z - a.Z;
        var det = bx * cz - cx * bz;
        // A wall seen edge-on from above covers no centre.
        if (MathF.Abs(det) < 1e-9f) return;
        var inv = 1f / det;
        var n = Vector3.Cross(b - a, c - a);
        var len = n.Length();
        var flatEnough = len > 0f && MathF.Abs(n.Y) / len >= minNormalY ? (byte)1 : (byte)0;
        const float edge = 1e-5f;
        for (var z = z0; z <= z1; z++)
        {
            var pz = (originZ + z + 0.5f) * cs - a.Z;
            var row = z * width;
            for (var x = x0; x <= x1; x++)
            {
                var px = (originX + x + 0.5f) * cs - a.X;
                var u = (px * cz - cx * pz) * inv;
                var v = (bx * pz - px * bz) * inv;
                // Centres on a shared edge belong to both triangles, which agree on the height there.
                if (u < -edge || v < -edge || u + v > 1f + edge) continue;
                var y = a.Y + u * (b.Y - a.Y) + v * (c.Y - a.Y);
                var i = row + x;
                if (y <= heights[i]) continue;
                heights[i] = y;
                walkable[i] = flatEnough;
            }
        }
    }

    private void BlockObstacle(Bounds b)
    {
        var min = b.min;
        var max = b.max;
        var x0 = Math.Max((int)MathF.Floor((min.X - agentRadius) / cellSize) - originX, 0);
        var x1 = Math.Min((int)MathF.Floor((max.X + agentRadius) / cellSize) - originX, width - 1);
        var z0 = Math.Max((int)MathF.Floor((min.Z - agentRadius) / cellSize) - originZ, 0);
        var z1 = Math.Min((int)MathF.Floor((max.Z + agentRadius) / cellSize) - originZ, depth - 1);
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var i = z * width + x;
                var h = heights[i];
                // Something the agent can step over, or pass under, does not block the cell.
                if (max.Y > h + agentClimb && min.Y < h + agentHeight) walkable[i] = 0;
            }
        }
    }

    /// <summary>Bilinear ground height from the copied height samples; false outside the ground.</summary>
    private bool Ground(float wx, float wz, out float h)
    {
        var nx = (wx - groundCorner.X) / groundSize.X;
        var nz = (wz - groundCorner.Z) / groundSize.Z;
        h = 0f;
        if (!(nx >= 0f && nx <= 1f && nz >= 0f && nz <= 1f)) return false;
        var r = groundResolution;
        var gx = nx * (r - 1);
        var gz = nz * (r - 1);
        var ix = Math.Min((int)gx, r - 2);
        var iz = Math.Min((int)gz, r - 2);
        var fx = gx - ix;
        var fz = gz - iz;
        var s = groundHeights;
        var row = iz * r + ix;
        var a = s[row] + (s[row + 1] - s[row]) * fx;
        var c = s[row + r] + (s[row + r + 1] - s[row + r]) * fx;
        h = groundCorner.Y + (a + (c - a) * fz) * groundSize.Y;
        return true;
    }
}
