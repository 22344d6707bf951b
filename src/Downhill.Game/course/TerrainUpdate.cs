using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;

namespace Downhill.Game.Course;

/// <summary>
/// A tool for ground placed by hand in a scene: bends its own mesh, once when it starts, into a
/// U-shaped valley 180 units wide and 40 deep (height 0 at x 0, 40 at x ±90) that falls by 0.1 per
/// unit down the slope, and hands the bent mesh to its collider again.
/// </summary>
public sealed class TerrainUpdate : Component
{
    protected override void Start()
    {
        var mesh = GetComponent<MeshRenderer>()?.mesh;
        if (mesh is null) return;
        var worldZ = transform.position.Z;
        var vertices = mesh.vertices;
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            vertices[i] = new Vector3(v.X, ValleyHeight(v.X, v.Z, worldZ), v.Z);
        }
        mesh.vertices = vertices;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        mesh.MarkChanged();
        var collider = GetComponent<MeshCollider>();
        if (collider is null) return;
        // The collider builds its triangle tree from the mesh it is given; clearing it first drops the flat one.
        collider.sharedMesh = null;
        collider.sharedMesh = mesh;
    }

    /// <summary>Height of the valley at local x and z of an object standing at world z <paramref name="worldZ"/>.</summary>
    public static float ValleyHeight(float x, float z, float worldZ) =>
        (MathF.Cos(x / 180f * 3.1415927f * 2f + 3.1415927f) + 1f) * 20f + (worldZ + z) * -0.1f;
}
