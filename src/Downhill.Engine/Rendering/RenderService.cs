namespace Downhill.Engine.Rendering;

/// <summary>
/// What the host needs to draw one world: the scene-wide settings (linear fog, ambient light, the
/// sky gradient) and the enabled cameras, lights and terrains, kept as they are switched on and off
/// so that drawing needs no search. Game code reads it through <see cref="RenderSettings"/>,
/// <see cref="Camera.allCameras"/>, <see cref="Light.allLights"/>, <see cref="LineRenderer.activeLines"/>, <see cref="MeshRenderer.activeRenderers"/>,
/// <see cref="SkyDome.activeDomes"/> and <see cref="Terrain.Terrain.activeTerrains"/>.
/// </summary>
public sealed class RenderService
{
    internal readonly List<Camera> Cameras = new();
    internal readonly List<Light> Lights = new();
    internal readonly List<Terrain.Terrain> Terrains = new();
    internal readonly List<LineRenderer> Lines = new(64);
    internal readonly List<MeshRenderer> MeshRenderers = new(512);
    internal readonly List<SkyDome> SkyDomes = new(2);

    internal void Add(MeshRenderer r)
    {
        r.renderListIndex = MeshRenderers.Count;
        MeshRenderers.Add(r);
    }

    /// <summary>Swaps the last renderer into the gap: pooled scenery switches on and off all run long.</summary>
    internal void Remove(MeshRenderer r)
    {
        var at = r.renderListIndex;
        if (at < 0 || at >= MeshRenderers.Count || !ReferenceEquals(MeshRenderers[at], r)) return;
        var last = MeshRenderers[^1];
        MeshRenderers[at] = last;
        last.renderListIndex = at;
        MeshRenderers.RemoveAt(MeshRenderers.Count - 1);
        r.renderListIndex = -1;
    }

    public bool fog { get; set; }
    public float fogStartDistance { get; set; } = 50f;
    public float fogEndDistance { get; set; } = 300f;
    public Color fogColor { get; set; } = new(0.8f, 0.85f, 0.9f);
    public Color ambientLight { get; set; } = new(0.45f, 0.5f, 0.55f);
    public Color skyTopColor { get; set; } = new(0.45f, 0.62f, 0.85f);
    public Color skyHorizonColor { get; set; } = new(0.85f, 0.9f, 0.95f);
}
