using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Game.Scenes.Models;

namespace Downhill.Game.Course;

/// <summary>
/// One mesh made of many copies of small models (the trees or markers of a stretch), so a whole stretch is one
/// draw. The mesh is made once with room for the most copies and rewritten in place each time its stretch moves,
/// so nothing is allocated during a run.
/// </summary>
public static class StampedMesh
{
    /// <summary>A mesh with room for <paramref name="vertices"/> vertices and <paramref name="indices"/> triangle indices.</summary>
    public static Mesh Blank(string name, int vertices, int indices) => new()
    {
        name = name,
        vertices = new Vector3[vertices],
        normals = new Vector3[vertices],
        colors = new Color[vertices],
        uv = new Vector2[vertices],
        triangles = new int[indices],
    };

    /// <summary>
    /// A hidden child of <paramref name="parent"/> that draws a stamped mesh with the scenery's vertex colours. A
    /// stretch is too long to cast a shadow of its own, and is kept off the ground that shadows fall on.
    /// </summary>
    public static MeshRenderer NewRenderer(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.material = SceneryMaterials.VertexLit;
        r.shadowCasting = ShadowCasting.Off;
        r.receiveShadows = false;
        r.enabled = false;
        return r;
    }

    /// <summary>
    /// Writes a copy of <paramref name="model"/>, scaled, turned and moved to <paramref name="at"/>, into
    /// <paramref name="into"/> from vertex <paramref name="v"/> and index <paramref name="t"/>, and moves both past it.
    /// </summary>
    public static void Stamp(Mesh model, Mesh into, ref int v, ref int t, Vector3 at, Quaternion turn, float scale = 1f)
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

    /// <summary>Unused room at the end collapses onto the first vertex, so it draws nothing; then the bounds are worked out.</summary>
    public static void Finish(Mesh mesh, int usedVertices, int usedIndices)
    {
        var vertices = mesh.vertices;
        var first = usedVertices > 0 ? vertices[0] : Vector3.Zero;
        for (var i = usedVertices; i < vertices.Length; i++) vertices[i] = first;
        var triangles = mesh.triangles;
        for (var i = usedIndices; i < triangles.Length; i++) triangles[i] = 0;
        mesh.RecalculateBounds();
    }
}
