/*
 * Turns the arm each frame toward its open or closed Euler angles; OpenArm and CloseArm only set
 * the flag that Update reads to pick the target.
 */
using System.Numerics;
using Downhill.Engine;

namespace Downhill.Game.Enemies;

/// <summary>One arm of the clamp that holds a drop pod under the ship.</summary>
public sealed class DropPodArm : Component
{
    public bool ArmsOpen;
    public float OpenSpeed = 5f;
    public Vector3 ClosedRotationEulers;
    public Vector3 OpenRotationEulers;

    public Vector3 currentEulers;

    /// <summary>
    /// The turn continues from the pose the arm has at start.
    /// </summary>
    protected override void Start() => currentEulers = MathUtil.ToEulerDegrees(transform.rotation);

    protected override void Update() =>
        EulerTurn.Toward(transform, ref currentEulers, ArmsOpen ? OpenRotationEulers : ClosedRotationEulers, OpenSpeed, Time.deltaTime);

    public void OpenArm() => ArmsOpen = true;

    public void CloseArm() => ArmsOpen = false;
}
