/*
 * Writes the fog and ambient light into the global RenderSettings, then finds the main camera and
 * the directional light by tag and colours them. As this happens only in Start, changing a field
 * later has no effect.
 */
using Downhill.Engine;
using Downhill.Engine.Rendering;

namespace Downhill.Game.Scenes.Utilities;

/// <summary>Sets a scene's fog, ambient light, camera background and sun colour once, when the scene starts.</summary>
public sealed class ArtWorkScene : Component
{
    public bool enableSkyBox;
    public bool enableFog = true;
    public Color colorFog = new(0.96f, 0.96f, 0.96f, 1f);
    public Color colorMainCamera = new(0.96f, 0.96f, 0.96f, 1f);
    public Color colorDirectional = new(0.96f, 0.96f, 0.96f, 1f);
    public Color colorAmbientLight = new(0.04f, 0.04f, 0.04f, 1f);

    protected override void Start()
    {
        // The fog range is fixed here, unlike the colours, and is written even when enableFog is
        // false.
        RenderSettings.fogStartDistance = 25f;
        RenderSettings.fogEndDistance = 100f;
        RenderSettings.fog = enableFog;
        RenderSettings.fogColor = colorFog;
        RenderSettings.ambientLight = colorAmbientLight;

        var cameraObject = GameObject.FindWithTag(SceneParts.MainCameraTag);
        // The pattern fails both when no object has the tag and when it lacks a Camera, and the
        // camera settings are then skipped.
        if (cameraObject?.GetComponent<Camera>() is { } camera)
        {
            camera.clearFlags = enableSkyBox ? CameraClearFlags.Skybox : CameraClearFlags.SolidColor;
            camera.backgroundColor = colorMainCamera;
        }
        var lightObject = GameObject.FindWithTag(Core.PlayerScene.DirectionalLightTag);
        if (lightObject?.GetComponent<Light>() is { } light) light.color = colorDirectional;
    }
}
