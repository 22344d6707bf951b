using System.Numerics;

namespace Downhill.Engine.Animation;

/// <summary>The solvers behind the animator's IK pass and the IK components; they work on world transforms and keep no state.</summary>
public static class IKMath
{
    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var lf = from.Length();
        var lt = to.Length();
        if (lf < 1e-9f || lt < 1e-9f) return Quaternion.Identity;
        var a = from / lf;
        var b = to / lt;
        var d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            // Opposite directions: any axis square to them will do.
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>Turns <paramref name="bone"/> in world space by <paramref name="delta"/> scaled by <paramref name="weight"/> (0 none, 1 all).</summary>
    public static void Rotate(Transform bone, Quaternion delta, float weight)
    {
        if (weight <= 0f) return;
        var q = weight >= 1f ? delta : Quaternion.Slerp(Quaternion.Identity, delta, weight);
        bone.rotation = q * bone.rotation;
    }

    /// <summary>
    /// Places a two-bone limb (upper, mid, end) so the end reaches <paramref name="goal"/>. The limb
    /// keeps the plane it bends in; a straight limb bends about <paramref name="bendNormal"/>. A goal
    /// out of reach leaves the limb stretched straight toward it.
    /// </summary>
    public static void TwoBone(Transform upper, Transform mid, Transform end, Vector3 goal, Vector3 bendNormal)
    {
        var a = upper.position;
        var b = mid.position;
        var c = end.position;
        var lab = Vector3.Distance(a, b);
        var lcb = Vector3.Distance(c, b);
        if (lab < 1e-6f || lcb < 1e-6f) return;
        const float eps = 1e-4f;
        var lat = Math.Clamp(Vector3.Distance(goal, a), MathF.Abs(lab - lcb) + eps, lab + lcb - eps);

        var ac = c - a;
        var ab = b - a;
        var normal = Vector3.Cross(ac, ab);
        if (normal.LengthSquared() < 1e-10f) normal = bendNormal;
        if (normal.LengthSquared() < 1e-10f) normal = Vector3.UnitX;
        normal = Vector3.Normalize(normal);

        var acAb0 = Angle(Vector3.Normalize(ac), Vector3.Normalize(ab));
        var baBc0 = Angle(Vector3.Normalize(a - b), Vector3.Normalize(c - b));
        var acAb1 = MathF.Acos(Math.Clamp((lcb * lcb - lab * lab - lat * lat) / (-2f * lab * lat), -1f, 1f));
        var baBc1 = MathF.Acos(Math.Clamp((lat * lat - lab * lab - lcb * lcb) / (-2f * lab * lcb), -1f, 1f));

        // Open or close the joint first, then swing the whole limb onto the goal.
        var r0 = Quaternion.CreateFromAxisAngle(normal, acAb1 - acAb0);
        var r1 = Quaternion.CreateFromAxisAngle(normal, baBc1 - baBc0);
        mid.rotation = r1 * mid.rotation;
        upper.rotation = r0 * upper.rotation;
        var swing = FromTo(end.position - a, goal - a);
        upper.rotation = swing * upper.rotation;
    }

    /// <summary>
    /// Turns a chain of bones, root first, so that <paramref name="axis"/> of <paramref name="aim"/>
    /// (in its local space) points at <paramref name="goal"/>. Each bone takes its share of the turn
    /// (<paramref name="boneWeights"/>, 1 when missing); the last pass turns the last bone fully so the
    /// aim ends exact when the aim transform is in or under the chain.
    /// </summary>
    public static void Aim(Transform[] chain, float[]? boneWeights, Transform aim, Vector3 axis, Vector3 goal, float weight, int iterations)
    {
        if (chain.Length == 0 || weight <= 0f) return;
        for (var it = 0; it < iterations; it++)
        {
            var last = it == iterations - 1;
            for (var i = 0; i < chain.Length; i++)
            {
                var bone = chain[i];
                var share = boneWeights is not null && i < boneWeights.Length ? boneWeights[i] : 1f;
                if (last && i == chain.Length - 1) share = 1f;
                var dir = Vector3.Transform(axis, aim.rotation);
                var to = goal - aim.position;
                if (to.LengthSquared() < 1e-10f) return;
                Rotate(bone, FromTo(dir, to), share * weight);
            }
        }
    }

    /// <summary>
    /// Turns <paramref name="bone"/> so its <paramref name="localForward"/> looks at <paramref name="point"/>,
    /// by <paramref name="weight"/>, never further than <paramref name="maxDegrees"/> from where it looked.
    /// </summary>
    public static void LookAt(Transform bone, Vector3 localForward, Vector3 point, float weight, float maxDegrees)
    {
        if (weight <= 0f) return;
        var dir = Vector3.Transform(localForward, bone.rotation);
        var to = point - bone.position;
        if (to.LengthSquared() < 1e-10f) return;
        var turn = FromTo(dir, to);
        var degrees = MathUtil.Angle(dir, to);
        var share = weight;
        if (degrees > maxDegrees && degrees > 1e-4f) share *= maxDegrees / degrees;
        Rotate(bone, turn, share);
    }

    private static float Angle(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
}
