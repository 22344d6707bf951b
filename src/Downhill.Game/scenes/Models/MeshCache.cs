using Downhill.Engine.Rendering;

namespace Downhill.Game.Scenes.Models;

/// <summary>
/// Procedural meshes made once under a name and shared by every object that shows them, so the host uploads and
/// batches each only once. The meshes outlive any one world; the lock keeps a first build from being raced.
/// </summary>
public sealed class MeshCache
{
    private readonly Dictionary<string, Mesh> meshes = new();
    private readonly object gate = new();

    /// <summary>The mesh kept under <paramref name="key"/>, made by <paramref name="build"/> (and named after the key) the first time.</summary>
    public Mesh Get(string key, Func<Mesh> build)
    {
        lock (gate)
        {
            if (!meshes.TryGetValue(key, out var mesh))
            {
                mesh = build();
                mesh.name = key;
                meshes[key] = mesh;
            }
            return mesh;
        }
    }
}
