using Downhill.Engine.Rendering;

namespace Downhill.Game.Scenes.Models;

/// <summary>
/// The few materials the course furniture shares: one lit material whose colour comes from the
/// vertices, and a glowing one for flames. Sharing them lets the host draw all items of one shape
/// in one batch.
/// </summary>
public static class ItemMaterials
{
    /// <summary>The scenery's own lit vertex-colour material, so items and scenery batch together.</summary>
    public static Material VertexLit => SceneryMaterials.VertexLit;

    /// <summary>Flames ignore the sun and glow; fog still swallows them with distance, like everything else.</summary>
    public static readonly Material Flame = new("ItemFlame")
    {
        color = Color.white,
        vertexColors = true,
        shader = ShaderKind.Unlit,
        emission = new Color(1f, 0.55f, 0.15f),
        doubleSided = true,
    };
}
