using Microsoft.Xna.Framework;

namespace Downhill.Desktop;

/// <summary>
/// Flattens geometry onto a ground plane along a directional light's rays: the planar shadow of
/// whatever is drawn with the matrix. The result keeps w = 1 (a parallel light needs no perspective
/// divide), so fog and clipping see ordinary positions.
/// </summary>
internal static class ShadowMath
{
    /// <summary>Rays closer to the plane than this (cosine against its normal) would throw shadows towards the horizon: none then.</summary>
    public const float MinimumIncidence = 0.1f;

    /// <summary>
    /// The matrix that moves every point along <paramref name="lightTravel"/> (the way the light's rays go)
    /// until it lies on the plane through <paramref name="planePoint"/> with the unit <paramref name="planeNormal"/>.
    /// False when the light does not reach the plane's upper side steeply enough.
    /// </summary>
    public static bool TryPlanarProjection(Vector3 lightTravel, Vector3 planePoint, Vector3 planeNormal, out Matrix projection)
    {
        var incidence = Vector3.Dot(planeNormal, lightTravel);
        if (!(incidence < 0f && incidence <= -MinimumIncidence * lightTravel.Length()))
        {
            projection = Matrix.Identity;
            return false;
        }
        // p' = p - L (n.p - d) / (n.L), written for row vectors (p' = p M).
        var n = planeNormal / incidence;
        var l = lightTravel;
        var t = l * (Vector3.Dot(planeNormal, planePoint) / incidence);
        projection = new Matrix(
            1f - n.X * l.X, -n.X * l.Y, -n.X * l.Z, 0f,
            -n.Y * l.X, 1f - n.Y * l.Y, -n.Y * l.Z, 0f,
            -n.Z * l.X, -n.Z * l.Y, 1f - n.Z * l.Z, 0f,
            t.X, t.Y, t.Z, 1f);
        return true;
    }

    /// <summary>
    /// The shadow of a caster whose lowest point is at <paramref name="lowestY"/>, laid on the ground plane
    /// lifted by <paramref name="lift"/>. A caster sunk into the ground (a rock, a mound, a tree planted
    /// deep) would throw the part under the surface towards the sun; it is flattened onto a plane as deep
    /// as its lowest point instead and the film is raised back onto the ground, which moves the shadow
    /// as far away from the sun as the caster is sunk, under the caster itself.
    /// </summary>
    public static bool TryCasterProjection(Vector3 lightTravel, Vector3 groundPoint, Vector3 groundNormal, float lowestY, float lift, out Matrix projection)
    {
        var sunk = MathF.Max(0f, groundPoint.Y - lowestY);
        var film = groundPoint + groundNormal * lift;
        if (!TryPlanarProjection(lightTravel, film - groundNormal * sunk, groundNormal, out projection)) return false;
        if (sunk > 0f) projection *= Matrix.CreateTranslation(groundNormal * sunk);
        return true;
    }
}
