using Downhill.Engine.Physics;
using Microsoft.Xna.Framework;
using NumVector3 = System.Numerics.Vector3;

namespace Downhill.Desktop;

/// <summary>Where a caster's shadow falls: the ground straight under the middle of its box, as a plane.</summary>
internal static class ShadowGround
{
    /// <summary>How far above a caster's top the ground ray starts, and how far below its foot it may look.</summary>
    private const float RayStartAbove = 1f;
    private const float RayReach = 120f;
    /// <summary>Ground steeper than this (cosine of its normal against up) is a wall, no floor to lay a shadow on.</summary>
    private const float FloorCosine = 0.3f;

    /// <summary>
    /// The plane under the box on the layers of <paramref name="groundMask"/>, other than the caster's own
    /// <paramref name="casterLayer"/> (a ramp is not the ground of its own shadow). Without ground below,
    /// things stand on the floor of their own box.
    /// </summary>
    public static void Under(Vector3 min, Vector3 max, int casterLayer, int groundMask, out Vector3 point, out Vector3 normal)
    {
        var mask = groundMask & ~(1 << casterLayer);
        var centre = (min + max) * 0.5f;
        var origin = new NumVector3(centre.X, max.Y + RayStartAbove, centre.Z);
        if (mask != 0 && Physics.Raycast(origin, -NumVector3.UnitY, out var hit, max.Y - min.Y + RayStartAbove + RayReach, mask, QueryTriggerInteraction.Ignore))
        {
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
            return;
        }
        point = new Vector3(centre.X, min.Y, centre.Z);
        normal = Vector3.Up;
    }
}
