using System.Numerics;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Terrain;

/// <summary>One painted surface of a terrain: a colour, optional pictures and the world size one picture covers.</summary>
public sealed class TerrainLayer
{
    public string name = "";
    /// <summary>The layer's colour; multiplied with <see cref="diffuseTexture"/> when one is given.</summary>
    public Color color = Color.white;
    public Texture2D? diffuseTexture;
    public Texture2D? normalMapTexture;
    /// <summary>World size (x, z) covered by one repetition of the picture.</summary>
    public Vector2 tileSize = new(15f, 15f);
    public Vector2 tileOffset;
}
