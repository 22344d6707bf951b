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
}
