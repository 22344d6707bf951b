using Downhill.Engine;
using Downhill.Engine.Physics;
using Microsoft.Xna.Framework;
using NumVector3 = System.Numerics.Vector3;

namespace Downhill.Desktop;

/// <summary>Where a caster's shadow falls: the ground straight under the middle of its box, as a plane.</summary>
internal sealed class ShadowGround
{
    /// <summary>How far above a caster's top the ground ray starts, and how far below its foot it may look.</summary>
    private const float RayStartAbove = 1f;
    private const float RayReach = 120f;
    /// <summary>Ground steeper than this (cosine of its normal against up) is a wall, no floor to lay a shadow on.</summary>
    private const float FloorCosine = 0.3f;

    private readonly RaycastHit[] hits = new RaycastHit[16];

    /// <summary>
    /// The plane under the box on the layers of <paramref name="groundMask"/>, skipping the caster's own
    /// colliders (those on <paramref name="caster"/> and above it: a ramp is not the ground of its own
    /// shadow). Without ground below, things stand on the floor of their own box.
    /// </summary>
    public void Under(Transform? caster, Vector3 min, Vector3 max, int groundMask, out Vector3 point, out Vector3 normal)
    {
        var centre = (min + max) * 0.5f;
        var origin = new NumVector3(centre.X, max.Y + RayStartAbove, centre.Z);
        var count = groundMask == 0 ? 0
            : Physics.RaycastNonAlloc(origin, -NumVector3.UnitY, hits, max.Y - min.Y + RayStartAbove + RayReach, groundMask, QueryTriggerInteraction.Ignore);
        var best = -1;
        for (var i = 0; i < count; i++)
        {
            if (best >= 0 && hits[i].distance >= hits[best].distance) continue;
            var owner = hits[i].transform;
            if (caster is not null && owner is not null && caster.IsChildOf(owner)) continue;
            best = i;
        }
        var hit = best >= 0 ? hits[best] : default;
        // The buffer holds on to colliders only while it needs them.
        for (var i = 0; i < count; i++) hits[i] = default;
        if (best < 0)
        {
            point = new Vector3(centre.X, min.Y, centre.Z);
            normal = Vector3.Up;
            return;
        }
        point = new Vector3(hit.point.X, hit.point.Y, hit.point.Z);
        normal = new Vector3(hit.normal.X, hit.normal.Y, hit.normal.Z);
        if (normal.Y > FloorCosine * normal.Length())
        {
            normal.Normalize();
        }
        else
        {
            normal = Vector3.Up;
        }
    }
}
