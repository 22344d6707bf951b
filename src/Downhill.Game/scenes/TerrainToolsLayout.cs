using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;
using Downhill.Engine.Scenes;
using Downhill.Engine.Terrain;
using Downhill.Game.Course;

namespace Downhill.Game.Scenes;

/// <summary>
/// A bench scene for the hand-placed ground tools: a terrain shaped by a <see cref="TerrainGenerator"/>
/// from a ramp-and-shelf profile, and a flat grid bent into a valley by a <see cref="TerrainUpdate"/>,
/// under a camera and the sun. It is not one of the game's playing scenes.
/// </summary>
public sealed class TerrainToolsLayout : SceneLayout
{
    public const string SceneName = "Level_TerrainTools";
    public const int GridCells = 36;
    public const float GridSize = 180f;

    public override string Name => SceneName;

    public override IEnumerable<float> Build()
    {
        SceneParts.Sun();
        var camera = SceneParts.MainCamera();
        camera.transform.position = new Vector3(0f, 60f, -40f);
        camera.transform.LookAt(new Vector3(0f, 10f, 80f));
        camera.GetComponent<Camera>()!.farClipPlane = 400f;

        var data = new TerrainData { heightmapResolution = 65, size = new Vector3(120f, 30f, 120f), name = "GeneratedTerrain" };
        var terrainObject = Terrain.CreateTerrainGameObject(data);
        terrainObject.transform.position = new Vector3(-200f, 0f, 0f);
        var generator = terrainObject.AddComponent<TerrainGenerator>();
        generator.terrain = terrainObject.GetComponent<Terrain>();
        generator.curve1 = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.4f, 0.6f), new Keyframe(0.6f, 0.6f), new Keyframe(1f, 1f));
        yield return 0.5f;

        var valley = new GameObject("Valley");
        valley.transform.position = new Vector3(0f, 0f, 100f);
        var renderer = valley.AddComponent<MeshRenderer>();
        renderer.mesh = FlatGrid(GridCells, GridSize);
        renderer.material = Models.SceneryMaterials.VertexLit;
        valley.AddComponent<MeshCollider>().sharedMesh = renderer.mesh;
        valley.AddComponent<TerrainUpdate>();
        yield return 1f;
    }

    /// <summary>A flat square of snow, <paramref name="size"/> wide and long, centred on its object.</summary>
    public static Mesh FlatGrid(int cells, float size)
    {
        var n = cells + 1;
        var vertices = new Vector3[n * n];
        var colors = new Color[n * n];
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                vertices[z * n + x] = new Vector3((x / (float)cells - 0.5f) * size, 0f, (z / (float)cells - 0.5f) * size);
                colors[z * n + x] = new Color(0.93f, 0.95f, 1f);
            }
        }
        var triangles = new int[cells * cells * 6];
        var t = 0;
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var i = z * n + x;
                triangles[t++] = i;
                triangles[t++] = i + n;
                triangles[t++] = i + 1;
                triangles[t++] = i + 1;
                triangles[t++] = i + n;
                triangles[t++] = i + n + 1;
            }
        }
        var mesh = new Mesh { name = "ValleyGrid", vertices = vertices, colors = colors, triangles = triangles };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
