using Downhill.Engine;
using Downhill.Engine.Animation;

namespace Downhill.Game.Skiers;

/// <summary>Hands a foot target to its leg's limb solver, after everything else has moved this frame.</summary>
public sealed class IKFoot : Component
{
    public LimbIK? limbIK;
    public Transform? target;

    protected override void LateUpdate()
    {
        if (limbIK is null || target is null) return;
        limbIK.goalPosition = target.position;
        limbIK.goalRotation = target.rotation;
    }
}
