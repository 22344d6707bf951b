using System.Numerics;
using Downhill.Engine;

namespace Downhill.Game.Cameras;

/// <summary>
/// A plain chase camera behind and above a target, smoothed. At a reset it jumps back to its place
/// behind the start like the other run cameras: gliding back from where the last run ended would
/// drag the course's adding line (which follows the selected camera) along the whole slope, and the
/// item sets would lay that stretch in one frame, far more than their pools hold.
/// </summary>
public sealed class CameraFollowSmooth : ResettingCamera
{
    public Transform? player;
    public float distanceBehind = 10f;
    public float distanceUp = 3f;
    public float lookAtBehind = 0.3f;
    public float lookAtAbove = 0.9f;
    public float smooth = 3f;
    public Vector3 lookAt;

    public void SetCameraPositionAndLookAt(Transform? hitTarget)
    {
        if (hitTarget is null) return;
        var p = hitTarget.position;
        cameraPosition = p + Vector3.UnitY * distanceUp - hitTarget.forward * distanceBehind;
        lookAt = p + Vector3.UnitY * lookAtAbove - hitTarget.forward * lookAtBehind;
    }

    protected override void Start()
    {
        SetCameraPositionAndLookAt(player);
        base.Start();
    }

    protected override void LateUpdate()
    {
        SetCameraPositionAndLookAt(player);
        if (Vector3.DistanceSquared(transform.position, cameraPosition) < 9.9999994e-11f) return;
        transform.position = Vector3.Lerp(transform.position, cameraPosition, MathUtil.Clamp01(Time.deltaTime * smooth));
        transform.LookAt(lookAt);
    }
}
