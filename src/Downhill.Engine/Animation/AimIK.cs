using System.Numerics;

namespace Downhill.Engine.Animation;

/// <summary>
/// Turns a chain of bones so that an axis of the aim transform (a gun, a head) points at a goal.
/// The bones share the turn by their weights, root first; the last bone finishes it.
/// </summary>
public sealed class AimIK : IKSolver
{
    /// <summary>Bones that turn, from the root of the chain to its tip.</summary>
    public Transform[] bones = Array.Empty<Transform>();

    /// <summary>Share of the turn each bone takes (1 when missing).</summary>
    public float[]? boneWeights;

    /// <summary>The transform whose <see cref="axis"/> is aimed; the chain's last bone when empty.</summary>
    public Transform? aimTransform;

    /// <summary>The aimed axis in the aim transform's own space.</summary>
    public Vector3 axis = Vector3.UnitZ;

    /// <summary>The point aimed at, in world space; <see cref="target"/> overrides it when set.</summary>
    public Vector3 goalPosition;

    public Transform? target;
    public int iterations = 3;

    protected internal override void Solve()
    {
        if (bones.Length == 0) return;
        var aim = aimTransform ?? bones[^1];
        var goal = target is not null ? target.position : goalPosition;
        IKMath.Aim(bones, boneWeights, aim, axis, goal, MathUtil.Clamp01(weight), Math.Max(1, iterations));
    }
}
