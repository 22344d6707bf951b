namespace Downhill.Engine.Animation;

/// <summary>
/// Which bones a layer may move: whole subtrees named by their top bone, minus excluded subtrees.
/// A mask is resolved against an animator's skeleton once, when it is given to a layer.
/// </summary>
public sealed class BodyMask
{
    private readonly List<string> included = new();
    private readonly List<string> excluded = new();

    public BodyMask(string name)
    {
        this.name = name;
    }

    public string name { get; }

    /// <summary>Lets the layer move <paramref name="bone"/> and everything below it.</summary>
    public BodyMask Include(string bone)
    {
        included.Add(bone);
        return this;
    }

    /// <summary>Keeps <paramref name="bone"/> and everything below it on the layers underneath.</summary>
    public BodyMask Exclude(string bone)
    {
        excluded.Add(bone);
        return this;
    }

    /// <summary>1 for every bone the mask lets through, 0 for the rest, in the skeleton's order.</summary>
    internal float[] Resolve(Transform[] bones)
    {
        var weights = new float[bones.Length];
        for (var i = 0; i < bones.Length; i++)
        {
            var inside = false;
            for (var t = bones[i]; t is not null; t = t.parent)
            {
                if (excluded.Contains(t.name)) break;
                if (included.Contains(t.name))
                {
                    inside = true;
                    break;
                }
            }
            weights[i] = inside ? 1f : 0f;
        }
        return weights;
    }

    public override string ToString() => name;
}
