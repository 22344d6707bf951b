using Microsoft.Xna.Framework.Graphics;

namespace Downhill.Desktop;

/// <summary>
/// How the world's textures are read: bilinear within the nearest mip level. Blending two levels as well
/// (trilinear) reads twice the texels for every pixel of ground, and on a software renderer the ground's
/// texture reads are a large share of the frame, while the snow's fine grain shows no seam where the level
/// changes.
/// </summary>
internal static class WorldSampling
{
    public static readonly SamplerState Repeat = new()
    {
        Name = "WorldRepeat",
        Filter = TextureFilter.LinearMipPoint,
        AddressU = TextureAddressMode.Wrap,
        AddressV = TextureAddressMode.Wrap,
    };

    public static readonly SamplerState Clamp = new()
    {
        Name = "WorldClamp",
        Filter = TextureFilter.LinearMipPoint,
        AddressU = TextureAddressMode.Clamp,
        AddressV = TextureAddressMode.Clamp,
    };
}
