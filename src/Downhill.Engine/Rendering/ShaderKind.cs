namespace Downhill.Engine.Rendering;

public enum ShaderKind
{
    /// <summary>Directional light plus ambient, with fog.</summary>
    Lit = 0,
    /// <summary>Colour as given (glowing things, sky, UI in the world), with fog.</summary>
    Unlit = 1,
    /// <summary>Unlit colour added onto what is behind it (beams, flashes, glows); fog fades it out.</summary>
    Additive = 2,
}
