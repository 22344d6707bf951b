using Downhill.Engine.Rendering;

namespace Downhill.Game.Scenes.Models;

/// <summary>
/// Fir trees for scenery that is not pooled: the same shared meshes as the course's trees, so a
/// scenery tree and a course tree of one size batch together.
/// </summary>
public static class TreeModel
{
    public static int VariantCount => ItemModels.TreeHeights.Length;

    /// <summary>Overall height of a variant in world units at scale 1 (variant 0 smallest).</summary>
    public static float HeightOf(int variant) => ItemModels.TreeHeights[Math.Clamp(variant, 0, VariantCount - 1)];

    /// <summary>The shared mesh of a variant; its origin is the foot of the trunk.</summary>
    public static Mesh Get(int variant) => ItemModels.Tree(variant);
}
