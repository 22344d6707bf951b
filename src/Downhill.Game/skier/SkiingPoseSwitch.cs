using Downhill.Engine;

namespace Downhill.Game.Skiers;

/// <summary>
/// The scene's binding of the skier's pose to its motion: it switches the lower body to skiing once
/// the skier moves and back to standing when it stops, and pumps faster the faster it goes.
/// </summary>
public sealed class SkiingPoseSwitch : Component
{
    public const float MovingSpeed = 0.5f;

    public Skier? skier;
    public SkierAnimations? animations;

    protected override void Update()
    {
        if (skier is null || animations is null) return;
        var moving = skier.skierSpeed > MovingSpeed && !skier.crashed;
        if (moving != animations._IsSkiing) animations.ToggleSkiing();
        if (!moving || animations._LayeredAnimation is null) return;
        var state = animations._LayeredAnimation.Layers[SkierAnimations.BodyLowerLayer].CurrentState;
        if (state is not null && state.clip == animations._Skiing)
        {
            state.speed = 0.7f + 0.8f * Math.Clamp(skier.skierSpeed / skier.skierSpeedMaximum, 0f, 1f);
        }
    }
}
