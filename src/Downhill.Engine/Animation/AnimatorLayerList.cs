namespace Downhill.Engine.Animation;

/// <summary>The layers of an animator by index; a layer up to the index asked for is made on first use.</summary>
public readonly struct AnimatorLayerList
{
    private readonly Animator animator;

    internal AnimatorLayerList(Animator animator)
    {
        this.animator = animator;
    }

    public AnimatorLayer this[int index] => animator.GetLayer(index);
    public int Count => animator.layerCount;
}
