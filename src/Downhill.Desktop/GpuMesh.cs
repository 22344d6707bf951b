using Microsoft.Xna.Framework.Graphics;

namespace Downhill.Desktop;

/// <summary>A mesh's vertex and index buffers on the graphics device, with the mesh version they hold.</summary>
internal sealed class GpuMesh : IDisposable
{
    public VertexBuffer? Vertices;
    public IndexBuffer? Indices;
    public int VertexCount;
    public int PrimitiveCount;
    /// <summary>The mesh cut into parts that are culled on their own (the first <see cref="PartCount"/>); null when it is drawn whole.</summary>
    public MeshPart[]? Parts;
    public int PartCount;
    public ReadOnlySpan<MeshPart> CutParts => Parts.AsSpan(0, PartCount);
    public bool Cut;
    /// <summary>Whether the mesh (every part of a cut one) has a coarse version in the index buffer, after the full triangles, to draw far away.</summary>
    public bool HasCoarse => PartCount > 0 ? Parts![0].CoarsePrimitiveCount > 0 : CoarsePrimitiveCount > 0;
    /// <summary>Where the coarse version of a mesh drawn whole starts in the index buffer, and its triangles (0 for a cut mesh, whose parts say).</summary>
    public int CoarseStartIndex;
    public int CoarsePrimitiveCount;
    /// <summary>A CPU copy of what a small mesh drawn whole uploaded, so it can be merged into one draw with others (see <see cref="Mergeable"/>).</summary>
    public readonly MeshCopy Copy = new();
    /// <summary>Whether <see cref="Copy"/> holds this mesh; its lists are kept for the next mesh these buffers take.</summary>
    public bool Mergeable;
    public int Version = int.MinValue;
    public float Tiling = float.NaN;
    public bool HasColors;
    public bool HasUv;
    public bool Valid;
    public int LastUsedFrame;
    /// <summary>Small number per mesh so draws can be sorted by it.</summary>
    public int Id;
    /// <summary>One of the cache's ready-made shells for small meshes, which goes back to them when evicted.</summary>
    public bool Shell;

    /// <summary>Drops what it knew of its last mesh but keeps its buffers, to be filled by another mesh.</summary>
    public void Forget()
    {
        Version = int.MinValue;
        Tiling = float.NaN;
        Valid = false;
        VertexCount = 0;
        PrimitiveCount = 0;
        Mergeable = false;
    }

    public void Dispose()
    {
        Vertices?.Dispose();
        Indices?.Dispose();
        Vertices = null;
        Indices = null;
    }
}
