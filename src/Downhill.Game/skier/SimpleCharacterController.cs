using System.Numerics;
using Downhill.Engine;
using Downhill.Game.Course;

namespace Downhill.Game.Skiers;

/// <summary>
/// The character controller of controller mode: it walks the body along the move input it is given
/// (from the skier or from <see cref="UserControlSkier"/>), turned to face where it goes, standing
/// on the ground found below.
/// </summary>
public sealed class SimpleCharacterController : Component
{
    public Skier? skier;
    public UserControlSkier? userControl;
    /// <summary>Speed at a move input of length 1.</summary>
    public float moveSpeed = 12f;
    public float turnRate = 10f;

    protected override void Awake()
    {
        skier ??= GetComponent<Skier>();
        userControl ??= GetComponent<UserControlSkier>();
    }

    protected override void LateUpdate()
    {
        var input = userControl is not null ? userControl.moveInput : skier is not null && skier.useCharacterMotionControl ? skier.moveInput : Vector3.Zero;
        if (input.LengthSquared() < 1e-10f) return;
        var dt = Time.deltaTime;
        var p = transform.position + input * (moveSpeed * dt);
        p.Y = SkiSpawner.Elevation(p, SkiSpawner.LayerTerrain | SkiSpawner.LayerRamp);
        transform.position = p;
        var facing = MathUtil.LookRotation(new Vector3(input.X, 0f, input.Z), Vector3.UnitY);
        transform.rotation = Quaternion.Slerp(transform.rotation, facing, MathUtil.Clamp01(dt * turnRate));
    }
}
