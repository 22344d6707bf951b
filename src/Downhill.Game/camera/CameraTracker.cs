/*
 * Turns a fixed camera towards one target after another in time with the music. Each LateUpdate
 * first moves currentTarget on by at most one, then pins the transform to the inherited
 * cameraPosition and eases the rotation towards the target.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Audio;

namespace Downhill.Game.Cameras;

/// <summary>
/// A scripted camera that stands still and turns towards a sequence of targets, each taking over
/// at a set play time of the music.
/// </summary>
public sealed class CameraTracker : ResettingCamera
{
    public AudioSource? dropShipMusic;
    public Transform?[] targetLookAt = Array.Empty<Transform?>();
    public float[] targetTimeStamp = Array.Empty<float>();
    public float[] targetDamping = Array.Empty<float>();
    public int currentTarget;

    /// <summary>
    /// The three arrays are parallel, so an index counts only if it exists in all of them and its
    /// target is active.
    /// </summary>
    private bool Usable(int index) =>
        index >= 0 && index < targetLookAt.Length && index < targetTimeStamp.Length && index < targetDamping.Length &&
        targetLookAt[index] is { } t && t.gameObject.activeInHierarchy;

    protected override void LateUpdate()
    {
        if (!Usable(currentTarget)) return;
        var musicTime = dropShipMusic?.time ?? 0f;
        var next = currentTarget + 1;
        // With stamps 0, 5 and 9 and the music at 10, index 0 becomes 1 now and 2 next frame.
        if (Usable(next) && targetTimeStamp[next] <= musicTime) currentTarget = next;
        transform.position = cameraPosition;
        var dir = targetLookAt[currentTarget]!.position - cameraPosition;
        if (dir.LengthSquared() < 1e-10f) return;
        var wanted = MathUtil.LookRotation(dir, Vector3.UnitY);
        transform.rotation = Quaternion.Slerp(transform.rotation, wanted, MathUtil.Clamp01(Time.deltaTime * targetDamping[currentTarget]));
    }
}
