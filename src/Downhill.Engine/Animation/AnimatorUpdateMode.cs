namespace Downhill.Engine.Animation;

/// <summary>When an animator evaluates: once per frame after LateUpdate, or in every physics step.</summary>
public enum AnimatorUpdateMode
{
    Normal = 0,
    AnimatePhysics = 1,
}
