namespace Downhill.Engine.Animation;

/// <summary>Whether an active ragdoll's figure is animated (alive) or left to physics (dead).</summary>
public enum RagdollState
{
    Alive = 0,
    Dead = 1,
}
