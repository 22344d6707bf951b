namespace Downhill.Engine.Animation;

/// <summary>What an alive ragdoll does with its limb bodies.</summary>
public enum RagdollMode
{
    /// <summary>The limb bodies are left as the scene set them.</summary>
    Off = 0,

    /// <summary>The limb bodies are kinematic and follow the animation, so a fall starts with the motion they had.</summary>
    Kinematic = 1,
}
