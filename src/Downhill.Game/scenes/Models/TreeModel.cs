using System.Numerics;
using Downhill.Engine.Rendering;

namespace Downhill.Game.Scenes.Models;

/// <summary>
/// Low-poly fir trees: a short trunk under stacked cones whose rims carry a dusting of snow.
/// Meshes are made once per variant and shared, so every tree of a kind batches together.
/// </summary>
public static class TreeModel
{
    public const int VariantCount = 4;

    private static readonly Color Trunk = new(0.36f, 0.24f, 0.15f);
    private static readonly Color NeedleDark = new(0.12f, 0.30f, 0.20f);
    private static readonly Color NeedleLight = new(0.20f, 0.42f, 0.27f);
    private static readonly Color Snow = new(0.93f, 0.95f, 0.99f);
    private static readonly Mesh?[] Cache = new Mesh?[VariantCount];
    private static readonly object CacheLock = new();

    /// <summary>Overall height of a variant in world units at scale 1 (variant 0 smallest).</summary>
    public static float HeightOf(int variant) => 4.5f + 2.2f * Math.Clamp(variant, 0, VariantCount - 1);

    /// <summary>The shared mesh of a variant (0 small .. 3 tall); its origin is the foot of the trunk.</summary>
    public static Mesh Get(int variant)
    {
        variant = Math.Clamp(variant, 0, VariantCount - 1);
        lock (CacheLock)
        {
            return Cache[variant] ??= Build(variant);
        }
    }

    public static Mesh Build(int variant)
    {
        variant = Math.Clamp(variant, 0, VariantCount - 1);
        var b = new LowPolyMeshBuilder();
        var height = HeightOf(variant);
        var trunkHeight = height * 0.18f;
        var trunkRadius = 0.22f + 0.05f * variant;
        Prism(b, Vector3.Zero, trunkRadius, trunkHeight + 0.3f, 6, Trunk);

        var layers = 3 + variant / 2;
        var crownHeight = height - trunkHeight;
        var radius = height * 0.32f;
        for (var i = 0; i < layers; i++)
        {
            var t = i / (float)layers;
            var baseY = trunkHeight + crownHeight * t * 0.72f;
            var layerHeight = crownHeight * (i == layers - 1 ? 1f - 0.72f * t : 0.45f);
            var r = radius * (1f - 0.62f * t);
            var needle = Color.Lerp(NeedleDark, NeedleLight, (i + variant * 0.5f) / (layers + 2f));
            Cone(b, new Vector3(0f, baseY, 0f), r, layerHeight, 8, needle, i * 0.4f);
        }
        return b.Build($"Tree{variant}");
    }

    /// <summary>A cone of the given sides; its lower band is snow-dusted, the top stays green.</summary>
    private static void Cone(LowPolyMeshBuilder b, Vector3 basePoint, float radius, float height, int sides, Color needle, float twist)
    {
        var apex = basePoint + new Vector3(0f, height, 0f);
        var rimY = basePoint.Y + height * 0.18f;
        var rimRadius = radius * 0.82f;
        for (var s = 0; s < sides; s++)
        {
            var a0 = twist + s * MathF.Tau / sides;
            var a1 = twist + (s + 1) * MathF.Tau / sides;
            // Slight sag on alternate corners keeps the silhouette from looking machined.
            var r0 = radius * (s % 2 == 0 ? 1f : 0.9f);
            var r1 = radius * ((s + 1) % 2 == 0 ? 1f : 0.9f);
            var p0 = basePoint + new Vector3(MathF.Cos(a0) * r0, 0f, MathF.Sin(a0) * r0);
            var p1 = basePoint + new Vector3(MathF.Cos(a1) * r1, 0f, MathF.Sin(a1) * r1);
            var q0 = new Vector3(basePoint.X + MathF.Cos(a0) * rimRadius, rimY, basePoint.Z + MathF.Sin(a0) * rimRadius);
            var q1 = new Vector3(basePoint.X + MathF.Cos(a1) * rimRadius, rimY, basePoint.Z + MathF.Sin(a1) * rimRadius);
            // Outward faces: walking p0 -> q0 -> q1 goes clockwise seen from outside.
            b.Quad(p0, q0, q1, p1, Color.Lerp(Snow, needle, 0.25f));
            b.Triangle(q0, apex, q1, needle);
            // Underside, so the layer reads as solid from a low camera.
            b.Triangle(p0, p1, basePoint, needle * 0.6f);
        }
    }

    private static void Prism(LowPolyMeshBuilder b, Vector3 basePoint, float radius, float height, int sides, Color color)
    {
        var top = basePoint + new Vector3(0f, height, 0f);
        for (var s = 0; s < sides; s++)
        {
            var a0 = s * MathF.Tau / sides;
            var a1 = (s + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius);
            var d1 = new Vector3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius);
            b.Quad(basePoint + d0, top + d0, top + d1, basePoint + d1, color);
        }
    }
}
