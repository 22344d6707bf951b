using System.Numerics;
using Downhill.Engine;

namespace Downhill.Game.Enemies;

/// <summary>
/// The wolf: notices the skier from 100 away, now and then stops to howl first, and runs at a
/// point ahead of the skier (half the distance further down) to cut it off. It never slows below
/// twice its normal pace while the skier is behind it.
/// </summary>
public sealed class EnemyWolf : EnemyBear
{
    public EnemyWolf()
    {
        chaseDistance = 100f;
    }

    protected override float SpeedFloor => 2f;

    protected override void UpdateClip(bool skierCrashed)
    {
        switch (currentAnimation)
        {
            case EnemyClips.Rest:
                // One wolf in nine howls before it runs.
                if (Rng.Range(1, 10) == 2)
                {
                    SetClip(EnemyClips.Introduction2, 0f, 1f);
                    Voice();
                }
                else
                {
                    SetClip(EnemyClips.Introduction, 1f, 1f);
                }
                break;
            case EnemyClips.Introduction:
            case EnemyClips.Introduction2:
                if (AnimationStopped)
                {
                    runStartTime = 0f;
                    SetClip(EnemyClips.Chase, 5f, 1f);
                }
                break;
            default:
                base.UpdateClip(skierCrashed);
                break;
        }
    }

    protected override Vector3 ChaseTarget(Vector3 skierPosition, float d) => skierPosition + new Vector3(0f, 0f, 0.5f * d);
}
