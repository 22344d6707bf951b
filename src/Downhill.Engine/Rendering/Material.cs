namespace Downhill.Engine.Rendering;

/// <summary>How a mesh is drawn: a colour, an optional texture, vertex colours, lit or unlit, opaque or blended.</summary>
public sealed class Material
{
    public Material(string name = "")
    {
        this.name = name;
    }

    public string name { get; set; }
    public Color color { get; set; } = Color.white;
    public Texture2D? mainTexture { get; set; }
    /// <summary>How often the texture repeats across uv 0..1.</summary>
    public float textureTiling { get; set; } = 1f;
    public bool vertexColors { get; set; } = true;
    public ShaderKind shader { get; set; } = ShaderKind.Lit;
    /// <summary>Drawn after the opaque geometry with alpha blending, without writing depth.</summary>
    public bool transparent { get; set; }
    /// <summary>Light added regardless of the sun (for flames and lamps).</summary>
    public Color emission { get; set; } = Color.black;
    public bool doubleSided { get; set; }
    public bool fog { get; set; } = true;
    /// <summary>Sun highlights on a lit material (gloss); black for none. Glossy materials are lit per pixel where the renderer can, so a highlight keeps its shape across a face.</summary>
    public Color specular { get; set; } = Color.black;
    /// <summary>How tight the highlights are: higher is glossier.</summary>
    public float specularPower { get; set; } = 16f;

    public Material Clone(string? newName = null) => new(newName ?? name)
    {
        color = color,
        mainTexture = mainTexture,
        textureTiling = textureTiling,
        vertexColors = vertexColors,
        shader = shader,
        transparent = transparent,
        emission = emission,
        doubleSided = doubleSided,
        fog = fog,
        specular = specular,
        specularPower = specularPower,
    };
}
