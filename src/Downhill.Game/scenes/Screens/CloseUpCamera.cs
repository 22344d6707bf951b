using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Game.Skiers;

namespace Downhill.Game.Scenes.Screens;

/// <summary>
/// A camera close to the skier for pictures of its pose: it keeps an offset in the frame of the
/// skier's heading and looks at the skier's chest. Drawn over the game's own camera.
/// </summary>
public sealed class CloseUpCamera : Component
{
    public Skier? skier;

    /// <summary>Where the camera stands relative to the skier: x to its right, y up, z ahead.</summary>
    public Vector3 offset = new(0f, 1.6f, -4.5f);

    public float lookHeight = 0.9f;

    /// <summary>A close camera over the current main camera, drawn with its sky and fog.</summary>
    public static CloseUpCamera Create(Skier skier, Vector3 offset)
    {
        var camera = OverMain("CloseUpCamera", 45f);
        var close = camera.gameObject.AddComponent<CloseUpCamera>();
        close.skier = skier;
        close.offset = offset;
        close.Place();
        return close;
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (skier is null) return;
        var body = skier.transform;
        var heading = skier.rotationVelocity;
        heading.Y = 0f;
        var yaw = heading.LengthSquared() > 1e-6f ? MathUtil.LookRotation(heading, Vector3.UnitY) : Quaternion.Identity;
        var at = body.position + new Vector3(0f, lookHeight, 0f);
        transform.position = body.position + Vector3.Transform(offset, yaw);
        transform.LookAt(at);
    }

    /// <summary>A picture camera drawn over the game's own, with its sky, background and fog reach.</summary>
    public static Camera OverMain(string name, float fieldOfView)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        var main = Camera.main;
        if (main is not null)
        {
            camera.clearFlags = main.clearFlags;
            camera.backgroundColor = main.backgroundColor;
            camera.farClipPlane = main.farClipPlane;
            camera.depth = main.depth + 10f;
        }
        camera.fieldOfView = fieldOfView;
        camera.nearClipPlane = 0.1f;
        return camera;
    }
}
