using System.Numerics;
using Downhill.Engine;

namespace Downhill.Game.Course;

/// <summary>
/// Puts a knock-able part (a gate, a torch) back into the pose it started with whenever it goes back
/// to its pool, so that it comes out upright the next time it is handed out.
/// </summary>
public sealed class OnEnableResetGate : Component
{
    public Quaternion initialRotation = Quaternion.Identity;
    public Vector3 initialPosition;
    public bool started;

    protected override void Start()
    {
        initialRotation = transform.localRotation;
        initialPosition = transform.localPosition;
        started = true;
    }

    protected override void OnDisable()
    {
        if (!started) return;
        transform.localRotation = initialRotation;
        transform.localPosition = initialPosition;
    }
}
