namespace Downhill.Engine.Rendering;

/// <summary>
/// What the host needs to draw one world: the scene-wide settings (linear fog, ambient light, the
/// sky gradient) and the enabled cameras, lights and terrains, kept as they are switched on and off
/// so that drawing needs no search. Game code reads it through <see cref="RenderSettings"/>,
/// <see cref="Camera.allCameras"/>, <see cref="Light.allLights"/>, <see cref="LineRenderer.activeLines"/> and <see cref="Terrain.Terrain.activeTerrains"/>.
/// </summary>
public sealed class RenderService
{
    internal readonly List<Camera> Cameras = new();
    internal readonly List<Light> Lights = new();
    internal readonly List<Terrain.Terrain> Terrains = new();
    internal readonly List<LineRenderer> Lines = new(64);

    public bool fog { get; set; }
    public float fogStartDistance { get; set; } = 50f;
    public float fogEndDistance { get; set; } = 300f;
    public Color fogColor { get; set; } = new(0.8f, 0.85f, 0.9f);
    public Color ambientLight { get; set; } = new(0.45f, 0.5f, 0.55f);
    public Color skyTopColor { get; set; } = new(0.45f, 0.62f, 0.85f);
    public Color skyHorizonColor { get; set; } = new(0.85f, 0.9f, 0.95f);
}
