namespace Downhill.Engine.Animation;

/// <summary>
/// Plays clips by layer on the animator of its object (made when missing): play a clip on a layer
/// with a fade from the start or at fixed speed, fade a layer's weight, give a layer a body mask or an
/// IK pass. Clip ends come back through the state that <see cref="AnimatorLayer.Play"/> returns.
/// </summary>
public sealed class LayeredAnimation : Component
{
    private Animator? animatorValue;

    public Animator Animator => animatorValue ??= GetComponent<Animator>() ?? gameObject.AddComponent<Animator>();

    /// <summary>Layer access by index; layers up to the index are made on first use.</summary>
    public AnimatorLayerList Layers => new(Animator);

    protected internal override void Awake()
    {
        _ = Animator;
    }

    /// <summary>Plays <paramref name="clip"/> on layer 0 at once.</summary>
    public AnimationState Play(AnimationClip clip) => Animator.GetLayer(0).Play(clip, 0f, FadeMode.FromStart);

    /// <summary>Plays <paramref name="clip"/> on layer 0 with a fade.</summary>
    public AnimationState Play(AnimationClip clip, float fadeDuration, FadeMode mode = FadeMode.FixedSpeed) =>
        Animator.GetLayer(0).Play(clip, fadeDuration, mode);
}
