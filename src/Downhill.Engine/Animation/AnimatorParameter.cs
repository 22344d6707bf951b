namespace Downhill.Engine.Animation;

/// <summary>A named value of an animator; ints, floats and bools share one slot kind.</summary>
internal struct AnimatorParameter
{
    public string name;
    public float value;
}
