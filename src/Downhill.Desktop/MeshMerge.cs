using System.Numerics;
using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using Matrix = Microsoft.Xna.Framework.Matrix;
using NVector3 = System.Numerics.Vector3;
using Vector3 = Microsoft.Xna.Framework.Vector3;

namespace Downhill.Desktop;

/// <summary>
/// Gathers small meshes, moved into place on the CPU, into one vertex and index list that is drawn at once.
/// A software renderer spends several microseconds setting up every draw, while a fence board has twelve
/// triangles: two hundred such draws a frame cost more than moving their few thousand vertices here. Only
/// meshes drawn whole that kept a copy of what they uploaded (<see cref="GpuMesh.Mergeable"/>) can be merged.
/// </summary>
internal abstract class MeshMerge
{
    private int[] indices;

    /// <param name="capacity">Vertices and indices made room for at once; a busy frame should fit, since growing allocates mid-run.</param>
    protected MeshMerge(int capacity)
    {
        indices = new int[capacity];
    }

    public int[] Indices => indices;

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int PrimitiveCount => IndexCount / 3;

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>Makes the vertex list hold at least <paramref name="count"/> vertices, keeping those in it.</summary>
    protected abstract void EnsureVertices(int count);

    /// <summary>The same matrix in the runtime's vector types, whose transforms use the CPU's vector instructions.</summary>
    protected static Matrix4x4 Numeric(in Matrix m) => Unsafe.As<Matrix, Matrix4x4>(ref Unsafe.AsRef(in m));

    protected static ref NVector3 Numeric(ref Vector3 v) => ref Unsafe.As<Vector3, NVector3>(ref v);

    /// <summary>
    /// Adds the indices of the mesh's full (or coarse) version, moved onto room made for its vertices, which
    /// the caller fills: <paramref name="count"/> of them from the copy's <paramref name="first"/> on, at the returned place.
    /// </summary>
    protected int Reserve(MeshCopy copy, bool coarse, out int first, out int count)
    {
        first = coarse ? copy.CoarseVertexStart : 0;
        count = (coarse ? copy.VertexCount : copy.FullVertexEnd) - first;
        var indexStart = coarse ? copy.FullIndexCount : 0;
        var indexCount = coarse ? copy.IndexCount - copy.FullIndexCount : copy.FullIndexCount;
        EnsureVertices(VertexCount + count);
        if (IndexCount + indexCount > indices.Length) Array.Resize(ref indices, Math.Max(IndexCount + indexCount, indices.Length * 2));
        var at = VertexCount;
        var offset = at - first;
        var source = copy.Indices;
        for (var i = 0; i < indexCount; i++) indices[IndexCount + i] = source[indexStart + i] + offset;
        IndexCount += indexCount;
        VertexCount += count;
        return at;
    }
}

/// <summary>Merged positions alone, for the shadow films, which need nothing else.</summary>
internal sealed class PositionMerge : MeshMerge
{
    private VertexPosition[] vertices;

    public PositionMerge(int capacity = 1024)
        : base(capacity)
    {
        vertices = new VertexPosition[capacity];
    }

    public VertexPosition[] Vertices => vertices;

    protected override void EnsureVertices(int count)
    {
        if (count > vertices.Length) Array.Resize(ref vertices, Math.Max(count, vertices.Length * 2));
    }

    public void Add(MeshCopy copy, bool coarse, in Matrix world)
    {
        var at = Reserve(copy, coarse, out var first, out var count);
        var source = copy.Vertices;
        var move = Numeric(world);
        for (var i = 0; i < count; i++)
        {
            Numeric(ref vertices[at + i].Position) = NVector3.Transform(Numeric(ref source[first + i].Position), move);
        }
    }
}

/// <summary>Merged whole vertices, for lit models drawn with one material.</summary>
internal sealed class LitMerge : MeshMerge
{
    private MeshVertex[] vertices;

    public LitMerge(int capacity = 1024)
        : base(capacity)
    {
        vertices = new MeshVertex[capacity];
    }

    public MeshVertex[] Vertices => vertices;

    protected override void EnsureVertices(int count)
    {
        if (count > vertices.Length) Array.Resize(ref vertices, Math.Max(count, vertices.Length * 2));
    }

    /// <summary>Adds the mesh's full version, positions moved by <paramref name="world"/> and normals turned with it.</summary>
    public void Add(MeshCopy copy, in Matrix world)
    {
        var at = Reserve(copy, false, out var first, out var count);
        var source = copy.Vertices;
        // Normals turn with the inverse transpose, so a stretched box keeps its faces' normals square to
        // them; the effect normalises them again.
        var move = Numeric(world);
        if (!Matrix4x4.Invert(move, out var inverse)) inverse = Matrix4x4.Identity;
        var normalTurn = Matrix4x4.Transpose(inverse);
        for (var i = 0; i < count; i++)
        {
            ref var s = ref source[first + i];
            ref var v = ref vertices[at + i];
            Numeric(ref v.Position) = NVector3.Transform(Numeric(ref s.Position), move);
            Numeric(ref v.Normal) = NVector3.TransformNormal(Numeric(ref s.Normal), normalTurn);
            v.Color = s.Color;
            v.TextureCoordinate = s.TextureCoordinate;
        }
    }
}

/// <summary>
/// A CPU copy of what a small mesh uploaded, for merging it with others (see <see cref="MeshMerge"/>): its
/// vertices and indices in the buffers' order, the full triangles first; the coarse version's, if any, after them
/// on vertices of their own.
/// </summary>
internal sealed class MeshCopy
{
    /// <summary>Meshes with more vertices than this are drawn on their own: merging them would save little.</summary>
    public const int MaxVertices = 512;

    /// <summary>The vertices and indices, in lists kept when the copy is filled again by another mesh.</summary>
    public MeshVertex[] Vertices = Array.Empty<MeshVertex>();
    public int[] Indices = Array.Empty<int>();
    public int VertexCount;
    public int IndexCount;
    public int FullIndexCount;

    /// <summary>Makes the lists this long now, so filling the copy from a mesh up to that size allocates nothing.</summary>
    public void Reserve(int vertices, int indices)
    {
        if (Vertices.Length < vertices) Vertices = new MeshVertex[vertices];
        if (Indices.Length < indices) Indices = new int[indices];
    }
    /// <summary>One past the last vertex the full triangles use.</summary>
    public int FullVertexEnd;
    /// <summary>The first vertex the coarse triangles use (the vertex count when there are none).</summary>
    public int CoarseVertexStart;

    /// <summary>
    /// Fills the copy from the uploaded data; false when the coarse triangles share vertices with the full ones,
    /// which the merge cannot take apart.
    /// </summary>
    public bool Fill(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices, int fullIndexCount)
    {
        if (Vertices.Length < vertices.Length) Vertices = new MeshVertex[vertices.Length];
        if (Indices.Length < indices.Length) Indices = new int[indices.Length];
        vertices.CopyTo(Vertices);
        indices.CopyTo(Indices);
        VertexCount = vertices.Length;
        IndexCount = indices.Length;
        FullIndexCount = fullIndexCount;
        var fullEnd = 0;
        for (var i = 0; i < fullIndexCount; i++) fullEnd = Math.Max(fullEnd, indices[i] + 1);
        var coarseStart = vertices.Length;
        for (var i = fullIndexCount; i < indices.Length; i++) coarseStart = Math.Min(coarseStart, indices[i]);
        FullVertexEnd = fullEnd;
        CoarseVertexStart = coarseStart;
        return coarseStart >= fullEnd;
    }
}
