using Downhill.Engine.Animation;

namespace Downhill.Game.Enemies;

/// <summary>
/// Does the animator's one-time work when a pooled animal is made, in the warm-up: binds every clip
/// to the skeleton and creates the base layer and the parameters the chasers use. Otherwise the
/// first frame an animal runs in a descent would pay for it.
/// </summary>
public static class AnimatorWarmUp
{
    public static void Warm(Animator? animator)
    {
        if (animator is null) return;
        foreach (var clip in animator.clips)
        {
            if (clip is not null) animator.Prepare(clip);
        }
        animator.GetLayer(0);
        animator.SetFloat(Animator.RootSpeedParameter, 0f);
        animator.SetInteger(animator.stateParameter, 0);
    }
}
