using System.Numerics;
using Downhill.Engine;
using Downhill.Game.Course;

namespace Downhill.Game.Scenes.Templates;

/// <summary>
/// Tilts a long object that is ridden over (a ramp, a drift) to the fall of the ground along its
/// length each time it is placed, so that its run-up leaves the snow at the slope's own angle
/// rather than as a step on steep levels. Only the pitch changes; the yaw stays the placed one.
/// </summary>
public sealed class GroundAlign : Component
{
    /// <summary>The part that is tilted (the model and its collider); its rest pose is upright.</summary>
    public Transform? body;
    /// <summary>Half the object's length along its forward axis: where the ground is sampled.</summary>
    public float halfLength = 3f;

    protected override void OnEnable() => Align();

    public void Align()
    {
        if (body is null || halfLength <= 0f) return;
        var root = transform;
        var forward = root.forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-6f) return;
        forward = Vector3.Normalize(forward) * (halfLength * root.lossyScale.Z);
        var p = root.position;
        var front = SkiSpawner.Elevation(p + forward, SkiSpawner.LayerTerrain);
        var back = SkiSpawner.Elevation(p - forward, SkiSpawner.LayerTerrain);
        // A positive turn about x tips the forward end down.
        var pitch = MathF.Atan2(back - front, 2f * forward.Length());
        body.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
    }
}
