using System.Numerics;
using Downhill.Engine;

namespace Downhill.Game.Skiers;

/// <summary>Shifts the body target across with the roll, so the hips move into the turn over the skis.</summary>
public sealed class BodyIKRig : Component
{
    public Transform? body;
    public Vector3 deltaBody;

    private Vector3 bodyRest;
    private bool captured;

    protected override void Start() => Capture();

    private void Capture()
    {
        if (captured) return;
        captured = true;
        if (body is not null) bodyRest = body.localPosition;
    }

    /// <summary>Places the body target for a roll of <paramref name="tilt"/> radians; the speed is not used.</summary>
    public void SetBody(float speed, float tilt)
    {
        Capture();
        deltaBody.X = -0.25f * tilt;
        if (body is not null) body.localPosition = bodyRest + deltaBody;
    }
}
