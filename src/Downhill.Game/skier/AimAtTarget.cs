using Downhill.Engine;
using Downhill.Engine.Animation;

namespace Downhill.Game.Skiers;

/// <summary>Points the gun at the skier's target: the aim solver is on while there is one, aiming the gun's down axis.</summary>
public sealed class AimAtTarget : Component
{
    public static readonly System.Numerics.Vector3 AimAxis = new(0f, -1f, 0f);

    public AimIK? aimSolver;
    public Transform? target;

    protected override void LateUpdate()
    {
        if (aimSolver is null) return;
        if (target is null)
        {
            aimSolver.enabled = false;
            return;
        }
        aimSolver.enabled = true;
        aimSolver.goalPosition = target.position;
        aimSolver.axis = AimAxis;
    }
}
