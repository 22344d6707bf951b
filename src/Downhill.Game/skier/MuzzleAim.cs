using System.Numerics;
using Downhill.Engine;

namespace Downhill.Game.Skiers;

/// <summary>
/// Keeps the muzzle socket pointed at the skier's target, or straight down the skier's line when it
/// has none, so shots and the laser sight go where the automatic aim says. Runs late, after the
/// skier and the enemies have moved this frame.
/// </summary>
public sealed class MuzzleAim : Component
{
    public Skier? skier;

    protected override void LateUpdate()
    {
        if (skier is null) return;
        var from = transform.position;
        var target = skier.target;
        Vector3 direction;
        if (target is not null && target.gameObject.activeInHierarchy)
        {
            direction = target.position - from;
        }
        else
        {
            direction = skier.transform.forward;
            direction.Y = 0f;
        }
        if (direction.LengthSquared() < 1e-6f) return;
        transform.rotation = MathUtil.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
    }
}
