namespace Downhill.Game.Enemies;

/// <summary>
/// The playback-speed rules of the chasers. Playback speed times the clip's root speed is the
/// ground an animal covers, so matching the skier means dividing the wanted ground speed by the
/// root speed. Steps are per frame, as the animals were tuned that way.
/// </summary>
public static class ChaseSpeed
{
    /// <summary>
    /// Speed matching in the chase run. While the skier is further downhill the animal aims at 1.2
    /// times the skier's speed (at most its top speed), boosted by distance / <paramref name="followDistance"/>
    /// for the first <paramref name="chaseTime"/> seconds; otherwise it eases down to <paramref name="floor"/>.
    /// </summary>
    public static float Match(float animationSpeed, ref float runStartTime, bool skierAhead, float distance,
        float skierSpeed, float skierSpeedMaximum, float rootSpeed, float floor,
        float chaseTime, float followDistance, float maxAcceleration, float maxDeceleration, float dt)
    {
        if (skierAhead)
        {
            var chasing = runStartTime <= chaseTime;
            if (chasing) runStartTime += dt;
            var c = chasing ? MathF.Max(distance / followDistance, 0.9f) : 0.9f;
            // Before the first root move of the run clip there is no root speed to divide by.
            if (!(rootSpeed > 0f)) return animationSpeed;
            var desired = MathF.Min(1.2f * skierSpeed, skierSpeedMaximum) / rootSpeed * c;
            return animationSpeed < desired
                ? MathF.Min(animationSpeed + maxAcceleration, desired)
                : MathF.Max(animationSpeed - maxDeceleration, desired);
        }
        if (animationSpeed <= floor) return floor;
        return MathF.Max(animationSpeed - maxDeceleration, floor);
    }

    /// <summary>
    /// The tigers' rule: far away (or behind) they sprint at <paramref name="farFactor"/> (within 30
    /// units <paramref name="nearFactor"/>) times the skier's speed, rising by at most half the factor
    /// per frame and dropping at once; otherwise they ease back to playback 1.
    /// </summary>
    public static float Tiger(float animationSpeed, bool skierAhead, float distance, float skierSpeed, float rootSpeed, float nearFactor, float farFactor = 10f)
    {
        if ((distance > 100f || skierAhead) && rootSpeed > 0f)
        {
            var f = distance > 30f ? farFactor : nearFactor;
            var desired = f * skierSpeed / rootSpeed;
            return animationSpeed < desired ? MathF.Min(animationSpeed + f * 0.5f, desired) : desired;
        }
        if (animationSpeed > 1f) return MathF.Max(animationSpeed - 1f, 1f);
        return animationSpeed;
    }
}
