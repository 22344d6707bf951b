using Downhill.Engine.Rendering;

namespace Downhill.Game.Scenes.Models;

/// <summary>Materials shared by the procedural models, so the host can batch them together.</summary>
public static class SceneryMaterials
{
    /// <summary>Lit, coloured by the mesh's vertex colours.</summary>
    public static Material VertexLit { get; } = new("SceneryVertexLit")
    {
        color = Color.white,
        vertexColors = true,
        shader = ShaderKind.Lit,
    };
}
