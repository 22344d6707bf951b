using System.Numerics;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Navigation;

/// <summary>
/// The triangles of a build's mesh ground, copied in world space on the main thread so that the
/// worker reads nothing the game may change meanwhile (a piece of ground reshapes its mesh in
/// place). Lent out by the navigation system for one build at a time and given back when the build
/// is taken, so a level's few hundred pieces share the handful of copies that are in flight at once.
/// </summary>
internal sealed class NavMeshInput
{
    public Vector3[] vertices = new Vector3[1024];
    public int[] triangles = new int[3072];
    public int vertexCount;
    public int indexCount;

    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
    }

    /// <summary>Adds the mesh's triangles as placed by <paramref name="localToWorld"/>; triangles naming a missing vertex are left out.</summary>
    public void Add(Mesh mesh, Matrix4x4 localToWorld)
    {
        var source = mesh.vertices;
        var tris = mesh.triangles;
        var first = vertexCount;
        Ensure(ref vertices, vertexCount + source.Length);
        for (var i = 0; i < source.Length; i++) vertices[vertexCount++] = Vector3.Transform(source[i], localToWorld);
        Ensure(ref triangles, indexCount + tris.Length);
        var n = source.Length;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = tris[i];
            var b = tris[i + 1];
            var c = tris[i + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            triangles[indexCount++] = first + a;
            triangles[indexCount++] = first + b;
            triangles[indexCount++] = first + c;
        }
    }

    private static void Ensure<T>(ref T[] array, int size)
    {
        if (array.Length >= size) return;
        var grown = array.Length;
        while (grown < size) grown *= 2;
        Array.Resize(ref array, grown);
    }
}
