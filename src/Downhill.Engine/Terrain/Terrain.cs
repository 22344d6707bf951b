using System.Numerics;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Terrain;

/// <summary>
/// A height-field terrain: its data, drawn by the host with the corner at the transform's position
/// (level, unscaled), the painted layers blended by their weights.
/// </summary>
public sealed class Terrain : Component
{
    public TerrainData? terrainData;
    public float pixelError = 1f;
    public float basemapDistance = 1000f;
    public ShadowCasting shadowCastingMode = ShadowCasting.On;
    public bool drawHeightmap = true;

    /// <summary>Enabled terrains of the current world, for drawing without a search.</summary>
    public static IReadOnlyList<Terrain> activeTerrains => World.Current.Render.Terrains;

    /// <summary>The first enabled terrain, or null.</summary>
    public static Terrain? activeTerrain
    {
        get
        {
            var active = World.Current.Render.Terrains;
            return active.Count > 0 ? active[0] : null;
        }
    }

    /// <summary>Height of the surface above the terrain's own y at the world x and z of <paramref name="worldPosition"/> (clamped onto the terrain).</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        if (terrainData is null) return 0f;
        var p = transform.position;
        var s = terrainData.size;
        return terrainData.GetInterpolatedHeight((worldPosition.X - p.X) / s.X, (worldPosition.Z - p.Z) / s.Z);
    }

    public Vector3 GetPosition() => transform.position;

    /// <summary>Makes an object named "Terrain" carrying a terrain and its collider for the given data.</summary>
    public static GameObject CreateTerrainGameObject(TerrainData data)
    {
        var go = new GameObject("Terrain");
        var terrain = go.AddComponent<Terrain>();
        terrain.terrainData = data;
        var collider = go.AddComponent<TerrainCollider>();
        collider.terrainData = data;
        return go;
    }

    protected internal override void OnEnable()
    {
        var active = World.Current.Render.Terrains;
        if (!active.Contains(this)) active.Add(this);
    }

    protected internal override void OnDisable()
    {
        World.Current.Render.Terrains.Remove(this);
    }
}
