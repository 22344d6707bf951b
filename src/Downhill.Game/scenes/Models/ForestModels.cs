using System.Numerics;
using Downhill.Engine.Rendering;

namespace Downhill.Game.Scenes.Models;

/// <summary>
/// The trees of the forest beyond the course, cheaper than the course's own: snow-laden firs, bare
/// winter trees with snow along their branches, and for the far distance a simple silhouette of
/// each. Every model stands on its origin and is about one unit per metre at scale 1.
/// </summary>
public static class ForestModels
{
    public const int KindCount = 3;
    /// <summary>Kinds 0 and 1 are firs (two shapes), kind 2 a bare tree.</summary>
    public const int BareKind = 2;

    private static readonly Color Needles = new(0.08f, 0.27f, 0.15f);
    private static readonly Color NeedlesLight = new(0.14f, 0.36f, 0.20f);
    private static readonly Color Twig = new(0.26f, 0.19f, 0.14f);

    private static Mesh[]? near;
    private static Mesh[]? far;

    public static Mesh Near(int kind) => (near ??= new[] { Fir(9f, 3, 0f), Fir(7f, 4, 0.5f), Bare(8f) })[Math.Clamp(kind, 0, KindCount - 1)];

    public static Mesh Far(int kind) => (far ??= new[] { FarFir(9f), FarFir(7f), FarBare(8f) })[Math.Clamp(kind, 0, KindCount - 1)];

    /// <summary>Tiers whose upper halves carry a thick cap of snow, on a short trunk.</summary>
    private static Mesh Fir(float height, int tiers, float turn)
    {
        var b = new LowPolyMeshBuilder();
        b.Prism(new Vector3(0f, -0.6f, 0f), height * 0.045f, 0.6f + height * 0.2f, 5, ItemPalette.Bark);
        var crownBase = height * 0.14f;
        var tierHeight = (height - crownBase) / (1f + (tiers - 1) * 0.55f);
        Span<float> hs = stackalloc float[3];
        Span<float> rs = stackalloc float[3];
        for (var t = 0; t < tiers; t++)
        {
            var r = height * 0.3f * (1f - t * 0.19f);
            hs[0] = 0f;
            hs[1] = tierHeight * 0.42f;
            hs[2] = tierHeight;
            rs[0] = r;
            rs[1] = r * 0.62f;
            rs[2] = 0f;
            var tier = t;
            b.Lathe(new Vector3(0f, crownBase + t * tierHeight * 0.55f, 0f), 6, hs, rs, (band, side) => band == 0
                ? ((side + tier) % 3 == 0 ? ItemPalette.SnowShade : (side % 2 == 0 ? Needles : NeedlesLight))
                : ItemPalette.Snow, startAngle: turn + t * 0.5f);
        }
        return b.Build("ForestFir");
    }

    /// <summary>A leafless tree: a tapering trunk and a few upswept limbs, each with a line of snow along its top.</summary>
    private static Mesh Bare(float height)
    {
        var b = new LowPolyMeshBuilder();
        Span<float> hs = stackalloc float[] { -0.5f, height * 0.55f, height };
        Span<float> rs = stackalloc float[] { height * 0.035f, height * 0.022f, 0f };
        b.Lathe(Vector3.Zero, 5, hs, rs, (_, _) => Twig);
        for (var i = 0; i < 5; i++)
        {
            var angle = i * 2.4f;
            var y = height * (0.38f + 0.11f * i);
            var length = height * (0.36f - 0.04f * i);
            var dir = new Vector3(MathF.Cos(angle), 0.9f, MathF.Sin(angle));
            var rotation = Rotation(Vector3.Normalize(dir));
            var centre = new Vector3(0f, y, 0f) + Vector3.Normalize(dir) * length * 0.5f;
            b.Box(centre, new Vector3(height * 0.02f, length, height * 0.02f), rotation, Twig, ItemPalette.Snow);
        }
        return b.Build("ForestBare");
    }

    /// <summary>The turn that stands a box's y axis along <paramref name="up"/>.</summary>
    private static Quaternion Rotation(Vector3 up)
    {
        var axis = Vector3.Cross(Vector3.UnitY, up);
        var s = axis.Length();
        if (s < 1e-5f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / s, MathF.Asin(Math.Clamp(s, 0f, 1f)));
    }

    /// <summary>A four-sided spire: dark below, snow above; eight triangles for a tree far off in the haze.</summary>
    private static Mesh FarFir(float height)
    {
        var b = new LowPolyMeshBuilder();
        Span<float> hs = stackalloc float[] { 0f, height * 0.5f, height };
        Span<float> rs = stackalloc float[] { height * 0.32f, height * 0.17f, 0f };
        b.Lathe(Vector3.Zero, 4, hs, rs, (band, _) => band == 0 ? NeedlesLight : ItemPalette.Snow, startAngle: 0.4f);
        return b.Build("ForestFarFir");
    }

    private static Mesh FarBare(float height)
    {
        var b = new LowPolyMeshBuilder();
        Span<float> hs = stackalloc float[] { 0f, height * 0.3f, height };
        Span<float> rs = stackalloc float[] { height * 0.03f, height * 0.2f, 0f };
        b.Lathe(Vector3.Zero, 3, hs, rs, (_, _) => Twig);
        return b.Build("ForestFarBare");
    }
}
