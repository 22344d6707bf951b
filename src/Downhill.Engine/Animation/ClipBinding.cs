namespace Downhill.Engine.Animation;

/// <summary>For each track of a clip, the index of its bone in one animator's skeleton (-1 when the bone is missing).</summary>
internal sealed class ClipBinding
{
    public ClipBinding(AnimationClip clip, int[] bones)
    {
        this.clip = clip;
        this.bones = bones;
    }

    public readonly AnimationClip clip;
    public readonly int[] bones;
}
