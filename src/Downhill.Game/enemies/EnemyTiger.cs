namespace Downhill.Game.Enemies;

/// <summary>
/// The tiger: no warning and no distance limit. It goes straight into its run and sprints at ten
/// times the skier's pace while far off, twice the pace when close, so it always catches up.
/// </summary>
public sealed class EnemyTiger : EnemyBear
{
    public const float NearFactor = 2f;

    public EnemyTiger()
    {
        chaseDistance = float.PositiveInfinity;
    }

    // Its own rule in every clip, not only in the run.
    protected override void UpdateSpeed(Skiers.Skier skier, float d)
    {
        animationSpeed = ChaseSpeed.Tiger(animationSpeed, skier.position.Z > position.Z, d, skier.skierSpeed, rootAnimationSpeed, NearFactor);
        AnimationSpeed(animationSpeed);
    }

    protected override void UpdateClip(bool skierCrashed)
    {
        if (currentAnimation == EnemyClips.Rest)
        {
            SetClip(EnemyClips.Chase, 5f, 1f);
            Voice();
            return;
        }
        base.UpdateClip(skierCrashed);
    }
}
