/*
 * Scalar, vector and quaternion arithmetic with no state of its own: SmoothDamp keeps its speed in
 * a variable that the caller passes by reference and hands back on the next call. Angles go in and
 * out as degrees and are radians only inside the methods. Tests ahead of divisions and inverse
 * trigonometry keep tiny lengths and rounding from turning into NaN. Transform builds its Euler
 * angles, forward setter and LookAt on the rotation helpers here.
 */
using System.Numerics;

namespace Downhill.Engine;

/// <summary>Small numeric helpers shared by the engine and the game.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// The ends may run downwards: a = 10, b = 0, v = 4 gives -6 / -10 = 0.6. A range of almost no
    /// width gives 0 instead of a division by zero.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => MathF.Abs(b - a) < 1e-12f ? 0f : Clamp01((v - a) / (b - a));
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // The slope is zero at both ends: t = 0.25 becomes 0.0625 * 2.5 = 0.15625.
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        // The last step lands exactly on the target: 9 towards 10 with maxDelta 3 gives 10, not
        // 12.
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        var len = d.Length();
        if (len <= maxDelta || len < 1e-9f) return target;
        return current + d / len * maxDelta;
    }

    /// <summary>Critically damped spring toward a target (the usual smooth-damp used by follow cameras).</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        // The floor keeps omega finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step reached or crossed the target from the side it started on; the result
        // then stops there with no speed left, so it cannot swing past.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = deltaTime > 0f ? (output - target) / deltaTime : 0f;
        }
        return output;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        // Each axis is its own spring, so one that arrives loses its speed while the others go on.
        var vx = velocity.X; var vy = velocity.Y; var vz = velocity.Z;
        var result = new Vector3(
            SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return result;
    }

    /// <summary>Rotation whose forward (+z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        // Up cross forward gives right: +y cross +z is +x. Swapping the operands would mirror the
        // basis.
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: pick any right that is perpendicular.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // The rows are the images of the x, y and z axes, because System.Numerics multiplies row
        // vectors.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Euler degrees (pitch about x, yaw about y, roll about z), applied roll first, then pitch, then yaw.</summary>
    public static Quaternion FromEulerDegrees(Vector3 euler) =>
        Quaternion.CreateFromYawPitchRoll(euler.Y * Deg2Rad, euler.X * Deg2Rad, euler.Z * Deg2Rad);

    public static Quaternion FromEulerDegrees(float x, float y, float z) => FromEulerDegrees(new Vector3(x, y, z));

    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (yaw about y, pitch about x, roll about z).
        var sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine just past 1, where Asin returns NaN, so pitch is held at 90
        // degrees with its sign.
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        var yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        var roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    /// <summary>Angle in degrees wrapped into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f) d += 360f;
        // A tiny negative angle such as -0.000001 plus 360 rounds to 360 itself, which lies
        // outside the range.
        return d >= 360f ? 0f : d;
    }

    /// <summary>Angle in degrees wrapped into (-180, 180].</summary>
    public static float Wrap180(float degrees)
    {
        var d = Wrap360(degrees);
        // 270 becomes -90, while 180 and -180 both give 180.
        return d > 180f ? d - 360f : d;
    }

    public static float Angle(Vector3 a, Vector3 b)
    {
        var denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0f;
        var dot = Math.Clamp(Vector3.Dot(a, b) / denom, -1f, 1f);
        return MathF.Acos(dot) * Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        // q and -q are the same rotation, so the sign of the dot product is dropped; the cap at 1
        // keeps Acos defined.
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        var angle = 2f * MathF.Acos(dot) * Rad2Deg;
        if (angle < 1e-4f) return to;
        // With 90 degrees to go and maxDegrees 30 the fraction is 1/3; the cap at 1 prevents
        // overshoot.
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }
}
