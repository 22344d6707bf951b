using System.Numerics;
using Downhill.Engine;

namespace Downhill.Game.Scenes.Utilities;

/// <summary>
/// A fixed side view of the skier for promotional pictures: the camera keeps level with the skier a
/// few metres to its left, looking across the slope, and the sun comes from a flattering angle.
/// </summary>
public sealed class ArtWork : Component
{
    public Transform? skier;
    public Transform? camera;
    public Transform? directionalLight;

    protected override void Start()
    {
        skier = GameObject.FindWithTag("Player")?.transform;
        camera = GameObject.FindWithTag(SceneParts.MainCameraTag)?.transform;
        directionalLight = GameObject.FindWithTag(Core.PlayerScene.DirectionalLightTag)?.transform;
        if (directionalLight is not null) directionalLight.rotation = MathUtil.FromEulerDegrees(55f, 90f, -25f);
    }

    protected override void LateUpdate()
    {
        if (skier is null || camera is null) return;
        camera.position = new Vector3(-6.5f, 2f, skier.position.Z + 2f);
        camera.rotation = MathUtil.FromEulerDegrees(-5f, 90f, 0f);
    }
}
