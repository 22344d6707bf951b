using System.Numerics;
using Downhill.Engine;

namespace Downhill.Game.Enemies;

/// <summary>One door of a pod, swinging between its closed and open angles.</summary>
public sealed class PodDoor : Component
{
    public Vector3 ClosedRotationEulers;
    public Vector3 OpenRotationEulers;

    /// <summary>The angles the door stands at now.</summary>
    public Vector3 currentEulers;

    protected override void Start() => currentEulers = MathUtil.ToEulerDegrees(transform.rotation);

    public void TurnToward(bool open, float rate, float dt) =>
        EulerTurn.Toward(transform, ref currentEulers, open ? OpenRotationEulers : ClosedRotationEulers, rate, dt);
}
