using Downhill.Engine.Diagnostics;
using Microsoft.Xna.Framework.Graphics;
using EngineMesh = Downhill.Engine.Rendering.Mesh;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Downhill.Desktop;

/// <summary>
/// Keeps each engine mesh uploaded once, uploading again only when its version (or the texture
/// tiling drawn with it) changes. Meshes not drawn for a while give up their buffers to a few kept
/// spares, which the next meshes to appear fill again: pooled course pieces come and go all run
/// long, and making device buffers for each would allocate every time one comes back into view.
/// Small meshes (those merged into one draw with others) take ready-made shells, buffers and copy lists
/// made when the cache is: the first tiger or rock of a run comes into view late, and making its buffers
/// and lists then allocated a few kilobytes in the middle of play.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private const int EvictAfterFrames = 600;
    private const int MaxSpares = 64;
    /// <summary>Ready-made shells for small meshes: a level shows some 60 to 90 meshes, most of them small.</summary>
    private const int ShellCount = 128;
    /// <summary>Indices a shell holds: a flat-shaded small mesh has about as many as vertices, and a coarse cover on top.</summary>
    private const int ShellIndices = MeshCopy.MaxVertices * 3;
    private readonly GraphicsDevice device;
    private readonly Dictionary<EngineMesh, GpuMesh> meshes = new(512);
    private readonly Stack<GpuMesh> shells = new(ShellCount);
    private readonly List<EngineMesh> evictScratch = new(64);
    private readonly List<GpuMesh> spares = new(MaxSpares);
    private MeshVertex[] vertexScratch = new MeshVertex[1024];
    private int[] indexScratch = new int[3072];
    private int[] sourceScratch = Array.Empty<int>();
    private readonly MeshPartition partition = new();
    private int nextId = 1;

    public GpuMeshCache(GraphicsDevice device)
    {
        this.device = device;
        for (var i = 0; i < ShellCount; i++)
        {
            var shell = new GpuMesh
            {
                Id = nextId++,
                Shell = true,
                Vertices = new VertexBuffer(device, MeshVertex.Declaration, MeshCopy.MaxVertices, BufferUsage.WriteOnly),
                Indices = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, ShellIndices, BufferUsage.WriteOnly),
            };
            shell.Copy.Reserve(MeshCopy.MaxVertices, ShellIndices);
            shells.Push(shell);
        }
    }

    public int Count => meshes.Count;

    /// <summary>The uploaded mesh ready to draw, or null when it has nothing drawable.</summary>
    /// <param name="cut">Whether a large mesh may be cut into parts (its triangles reordered): not for blended ones, whose order may matter.</param>
    public GpuMesh? Get(EngineMesh mesh, float tiling, int frame, bool cut)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = TakeShell(mesh) ?? TakeSpare(mesh.vertices.Length, mesh.triangles.Length) ?? new GpuMesh { Id = nextId++ };
            meshes.Add(mesh, gpu);
        }
        gpu.LastUsedFrame = frame;
        if (gpu.Version != mesh.version || gpu.Tiling != tiling || gpu.Cut != cut) Upload(mesh, gpu, tiling, cut);
        return gpu.Valid ? gpu : null;
    }

    public void EvictUnused(int frame)
    {
        evictScratch.Clear();
        foreach (var pair in meshes)
        {
            if (frame - pair.Value.LastUsedFrame > EvictAfterFrames) evictScratch.Add(pair.Key);
        }
        for (var i = 0; i < evictScratch.Count; i++)
        {
            var key = evictScratch[i];
            var gpu = meshes[key];
            meshes.Remove(key);
            if (gpu.Shell)
            {
                // Its buffers only ever grow, so it still holds any small mesh.
                gpu.Forget();
                shells.Push(gpu);
            }
            else if (spares.Count < MaxSpares && gpu.Vertices is not null && gpu.Indices is not null)
            {
                gpu.Forget();
                spares.Add(gpu);
            }
            else
            {
                gpu.Dispose();
            }
        }
        evictScratch.Clear();
    }

    private GpuMesh? TakeShell(EngineMesh mesh)
    {
        if (shells.Count == 0 || mesh.vertices.Length > MeshCopy.MaxVertices) return null;
        if (mesh.triangles.Length + mesh.coarseTriangles.Length > ShellIndices) return null;
        return shells.Pop();
    }

    /// <summary>The smallest spare whose buffers hold the mesh, else the largest one (its buffers are made anew), else null.</summary>
    private GpuMesh? TakeSpare(int vertexCount, int indexCount)
    {
        if (spares.Count == 0) return null;
        var best = -1;
        var largest = 0;
        for (var i = 0; i < spares.Count; i++)
        {
            var s = spares[i];
            if (s.Vertices!.VertexCount > spares[largest].Vertices!.VertexCount) largest = i;
            if (s.Vertices.VertexCount < vertexCount || s.Indices!.IndexCount < indexCount) continue;
            if (best < 0 || s.Vertices.VertexCount < spares[best].Vertices!.VertexCount) best = i;
        }
        var at = best >= 0 ? best : largest;
        var spare = spares[at];
        spares[at] = spares[^1];
        spares.RemoveAt(spares.Count - 1);
        return spare;
    }

    private void Upload(EngineMesh mesh, GpuMesh gpu, float tiling, bool cut)
    {
        gpu.Cut = cut;
        var wasValid = gpu.Valid || gpu.Version == int.MinValue;
        gpu.Version = mesh.version;
        gpu.Tiling = tiling;
        gpu.Valid = false;
        gpu.Mergeable = false;
        var positions = mesh.vertices;
        var tris = mesh.triangles;
        var vertexCount = positions.Length;
        var indexCount = tris.Length - tris.Length % 3;
        if (vertexCount == 0 || indexCount == 0) return;
        for (var i = 0; i < indexCount; i++)
        {
            if ((uint)tris[i] >= (uint)vertexCount)
            {
                if (wasValid) Log.Warning($"Host: mesh '{mesh.name}' has a triangle index {tris[i]} beyond its {vertexCount} vertices; not drawn");
                return;
            }
        }
        indexCount = WithoutTrailingPoints(tris, indexCount);
        // A stretch with nothing stamped on it yet has nothing to draw.
        if (indexCount == 0) return;
        var coarse = cut ? CoarseCount(mesh, vertexCount, wasValid) : 0;

        var allIndices = indexCount + coarse;
        if (indexScratch.Length < allIndices) indexScratch = new int[Math.Max(allIndices, indexScratch.Length * 2)];
        Array.Copy(tris, indexScratch, indexCount);
        if (coarse > 0) Array.Copy(mesh.coarseTriangles, 0, indexScratch, indexCount, coarse);
        var parts = gpu.Parts ?? Array.Empty<MeshPart>();
        var cutVertices = 0;
        var partCount = cut ? partition.Split(positions, indexScratch, indexCount, ref parts, ref sourceScratch, out cutVertices, coarse) : 0;
        gpu.Parts = partCount > 0 ? parts : null;
        gpu.PartCount = partCount;
        // A mesh drawn whole keeps its coarse triangles as they are, on vertices of their own after the full ones.
        gpu.CoarseStartIndex = partCount == 0 && coarse > 0 ? indexCount : 0;
        gpu.CoarsePrimitiveCount = partCount == 0 ? coarse / 3 : 0;
        if (!gpu.HasCoarse) allIndices = indexCount;
        var source = partCount > 0 ? sourceScratch : null;
        var uploaded = partCount > 0 ? cutVertices : vertexCount;

        var normals = mesh.normals;
        var uv = mesh.uv;
        var colors = mesh.colors;
        var hasNormals = normals.Length == vertexCount;
        gpu.HasUv = uv.Length == vertexCount;
        gpu.HasColors = colors.Length == vertexCount;
        if (vertexScratch.Length < uploaded) vertexScratch = new MeshVertex[Math.Max(uploaded, vertexScratch.Length * 2)];
        for (var k = 0; k < uploaded; k++)
        {
            var i = source is null ? k : source[k];
            ref var v = ref vertexScratch[k];
            var p = positions[i];
            v.Position = new XnaVector3(p.X, p.Y, p.Z);
            var n = hasNormals ? normals[i] : System.Numerics.Vector3.UnitY;
            v.Normal = new XnaVector3(n.X, n.Y, n.Z);
            if (gpu.HasColors)
            {
                var c = colors[i];
                v.Color = new XnaColor(c.r, c.g, c.b, c.a);
            }
            else
            {
                v.Color = XnaColor.White;
            }
            v.TextureCoordinate = gpu.HasUv ? new XnaVector2(uv[i].X * tiling, uv[i].Y * tiling) : XnaVector2.Zero;
        }

        // A mesh rebuilt in play (markers merged per stretch) varies in size: a buffer that has to grow
        // grows with room to spare, so the next slightly larger build fits in it.
        if (gpu.Vertices is null || gpu.Vertices.VertexCount < uploaded)
        {
            var size = gpu.Vertices is null ? uploaded : Math.Max(uploaded, gpu.Vertices.VertexCount * 3 / 2);
            gpu.Vertices?.Dispose();
            gpu.Vertices = new VertexBuffer(device, MeshVertex.Declaration, size, BufferUsage.WriteOnly);
        }
        if (gpu.Indices is null || gpu.Indices.IndexCount < allIndices)
        {
            var size = gpu.Indices is null ? allIndices : Math.Max(allIndices, gpu.Indices.IndexCount * 3 / 2);
            gpu.Indices?.Dispose();
            gpu.Indices = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, size, BufferUsage.WriteOnly);
        }
        gpu.Vertices.SetData(vertexScratch, 0, uploaded);
        gpu.Indices.SetData(indexScratch, 0, allIndices);
        gpu.VertexCount = uploaded;
        gpu.PrimitiveCount = indexCount / 3;
        gpu.Mergeable = partCount == 0 && uploaded <= MeshCopy.MaxVertices
            && gpu.Copy.Fill(vertexScratch.AsSpan(0, uploaded), indexScratch.AsSpan(0, allIndices), indexCount);
        gpu.Valid = true;
    }

    /// <summary>
    /// The index count without the triangles at the end whose corners are all one vertex: meshes rewritten in
    /// place in play (a stretch's markers) fill their unused room so, and such triangles draw nothing but still
    /// cost the renderer their setup.
    /// </summary>
    internal static int WithoutTrailingPoints(int[] triangles, int indexCount)
    {
        while (indexCount >= 3 && triangles[indexCount - 1] == triangles[indexCount - 2] && triangles[indexCount - 2] == triangles[indexCount - 3]) indexCount -= 3;
        return indexCount;
    }

    /// <summary>How many indices of the mesh's coarse cover can be used: all of them, or 0 when it has none or one points past the vertices.</summary>
    private static int CoarseCount(EngineMesh mesh, int vertexCount, bool warn)
    {
        var coarse = mesh.coarseTriangles;
        var count = coarse.Length - coarse.Length % 3;
        for (var i = 0; i < count; i++)
        {
            if ((uint)coarse[i] >= (uint)vertexCount)
            {
                if (warn) Log.Warning($"Host: mesh '{mesh.name}' has a coarse triangle index {coarse[i]} beyond its {vertexCount} vertices; drawn in full far away");
                return 0;
            }
        }
        return count;
    }

    public void Dispose()
    {
        foreach (var pair in meshes) pair.Value.Dispose();
        meshes.Clear();
        foreach (var spare in spares) spare.Dispose();
        spares.Clear();
        foreach (var shell in shells) shell.Dispose();
        shells.Clear();
    }
}
