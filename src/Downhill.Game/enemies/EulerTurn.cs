using System.Numerics;
using Downhill.Engine;

namespace Downhill.Game.Enemies;

/// <summary>
/// The easing every moving part of the ship uses: each Euler angle closes a fixed share of its gap
/// to the goal per second, so parts slow down as they arrive and never overshoot.
/// </summary>
public static class EulerTurn
{
    /// <summary>Moves <paramref name="current"/> toward <paramref name="goal"/> by clamp01(rate × dt) of the gap and applies it as the local rotation.</summary>
    public static void Toward(Transform? part, ref Vector3 current, Vector3 goal, float rate, float dt)
    {
        current += (goal - current) * MathUtil.Clamp01(rate * dt);
        if (part is not null) part.localRotation = MathUtil.FromEulerDegrees(current);
    }
}
