using System.Numerics;
using Downhill.Engine.Rendering;

namespace Downhill.Game.Scenes.Models;

/// <summary>
/// The faceted models of the things along the course, made once and shared by every instance
/// (one mesh per shape keeps the host's batches large). Every model stands on its local origin
/// with +z pointing downhill; parts that meet the ground reach a little below y = 0 so that an
/// object placed on a slope shows no gap underneath.
/// </summary>
public static class ItemModels
{
    /// <summary>Heights of the tree sizes, small to tall.</summary>
    public static readonly float[] TreeHeights = { 2.6f, 3.6f, 4.8f, 6.2f, 8f, 10.5f, 13f };

    /// <summary>Size of the ramps: length along z, width across, height of the lip.</summary>
    public static readonly Vector3[] RampSizes = { new(6f, 2f, 4.5f), new(9f, 3.2f, 6f) };

    /// <summary>Depth to which ramps reach below their placement point, enough for the steepest slope under their length.</summary>
    public const float RampFooting = 2.6f;

    public const float GatePoleSpacing = 6f;
    public const float GatePoleHeight = 1.9f;
    public const float FenceLength = 4f;
    public const float FenceBoardLow = 0.45f;
    public const float FenceBoardHigh = 0.85f;
    public const float TorchHeight = 2f;

    private static readonly MeshCache Cache = new();

    public static Mesh Tree(int size)
    {
        size = Math.Clamp(size, 0, TreeHeights.Length - 1);
        return Cached("Tree" + size, () => BuildTree(TreeHeights[size], size));
    }

    public static Mesh Rock(int variant) => Cached("Rock" + variant, () => BuildRock(variant));

    public static Mesh Ramp(int variant)
    {
        variant = Math.Clamp(variant, 0, RampSizes.Length - 1);
        return Cached("Ramp" + variant, () => BuildRamp(RampSizes[variant]));
    }

    public static Mesh GatePole(bool red) => Cached(red ? "GatePoleRed" : "GatePoleBlue", () => BuildGatePole(red ? ItemPalette.GateRed : ItemPalette.GateBlue));

    public static Mesh GateBanner(bool red) => Cached(red ? "GateBannerRed" : "GateBannerBlue", () => BuildGateBanner(red ? ItemPalette.GateRed : ItemPalette.GateBlue));

    public static Mesh FencePole() => Cached("FencePole", BuildFencePole);

    /// <summary>A board of <see cref="FenceLength"/> along +z, centred on its origin.</summary>
    public static Mesh FenceBoard() => Cached("FenceBoard", BuildFenceBoard);

    public static Mesh Hill(int variant) => Cached("Hill" + variant, () => BuildHill(variant));

    public static Mesh SnowDrift() => Cached("SnowDrift", BuildSnowDrift);

    public static Mesh TorchPole() => Cached("TorchPole", BuildTorchPole);

    /// <summary>The flame, meant for an unlit glowing material; it sits on top of <see cref="TorchPole"/>.</summary>
    public static Mesh TorchFlame() => Cached("TorchFlame", BuildTorchFlame);

    private static Mesh Cached(string key, Func<Mesh> build) => Cache.Get(key, build);

    /// <summary>A fixed pseudo-random number in [0, 1) for a model's vertex, so shapes are irregular but the same every run.</summary>
    private static float Hash(int a, int b, int c)
    {
        unchecked
        {
            var h = (uint)(a * 73856093) ^ (uint)(b * 19349663) ^ (uint)(c * 83492791);
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    private static Mesh BuildTree(float height, int seed)
    {
        var b = new LowPolyMeshBuilder();
        // The trunk's foot is a metre under the snow and its top inside the crown: no caps.
        b.Prism(new Vector3(0f, -1f, 0f), TrunkRadius(height), 1f + height * 0.3f, 6, ItemPalette.Bark, capped: false);
        Crown(b, height, seed, 8, coarse: false);
        // Far away, in the fog, the same tiers with six sides and two bands are a tree of half the triangles.
        b.BeginCoarse();
        b.Prism(new Vector3(0f, -1f, 0f), TrunkRadius(height), 1f + height * 0.3f, 4, ItemPalette.Bark, capped: false);
        Crown(b, height, seed, 6, coarse: true);
        return b.Build("Tree");
    }

    private static float TrunkRadius(float height) => MathF.Max(0.14f, height * 0.05f);

    // A tier's rings as shares of its height and radius: the snowy skirt, the dark middle, the tip. The
    // coarse tier joins skirt and middle in one band.
    private static readonly float[] TierHeights = { 0f, 0.14f, 0.5f, 1f };
    private static readonly float[] TierRadii = { 1f, 0.86f, 0.5f, 0f };
    private static readonly float[] CoarseTierHeights = { 0f, 0.5f, 1f };
    private static readonly float[] CoarseTierRadii = { 1f, 0.5f, 0f };

    private static void Crown(LowPolyMeshBuilder b, float height, int seed, int sides, bool coarse)
    {
        var crownRadius = height * 0.34f;
        var tiers = height < 4f ? 2 : height < 7f ? 3 : 4;
        var crownBase = height * 0.18f + 0.2f;
        var crownHeight = height - crownBase;
        // Each tier starts a little over half way up the one below it, so the skirts overlap like branches.
        var tierHeight = crownHeight / (1f + (tiers - 1) * 0.52f);
        var heightShares = coarse ? CoarseTierHeights : TierHeights;
        var radiusShares = coarse ? CoarseTierRadii : TierRadii;
        var tipBand = heightShares.Length - 2;
        // Snow lies on the branch tips of every other facet and on the very top; the coarse tier, with no
        // light skirt of its own, sets the snow against the dark needles.
        var tipsBetweenSnow = coarse ? ItemPalette.PineDark : ItemPalette.PineLight;
        Span<float> hs = stackalloc float[heightShares.Length];
        Span<float> rs = stackalloc float[radiusShares.Length];
        for (var t = 0; t < tiers; t++)
        {
            var r = crownRadius * (1f - t * 0.2f);
            for (var k = 0; k < hs.Length; k++)
            {
                hs[k] = tierHeight * heightShares[k];
                rs[k] = r * radiusShares[k];
            }
            var top = t == tiers - 1;
            var tier = t;
            b.Lathe(new Vector3(0f, crownBase + t * tierHeight * 0.52f, 0f), sides, hs, rs, (band, side) =>
                band == 0 ? ((side + tier) % 2 == 0 ? ItemPalette.Snow : tipsBetweenSnow)
                : band == tipBand && top ? ItemPalette.Snow
                : ItemPalette.PineDark, startAngle: t * 0.4f + seed * 0.7f);
        }
    }

    private static Mesh BuildRock(int variant)
    {
        var b = new LowPolyMeshBuilder();
        var width = 1f + variant * 0.35f;
        var tall = 1f + (variant % 2) * 0.45f;
        Span<float> hs = stackalloc float[] { -0.4f, 0.05f, 0.55f * tall, 0.95f * tall, 1.2f * tall };
        Span<float> rs = stackalloc float[] { 0.95f * width, 1.05f * width, 1f * width, 0.6f * width, 0f };
        b.Lathe(Vector3.Zero, 7, hs, rs,
            (band, side) => band >= 3 ? ItemPalette.Snow : (side + band) % 3 == 0 ? ItemPalette.RockLight : ItemPalette.RockDark,
            startAngle: variant * 0.9f,
            radiusJitter: (ring, side) => ring == 4 ? 1f : 0.72f + 0.5f * Hash(variant, ring, side));
        return b.Build("Rock");
    }

    private static Mesh BuildRamp(Vector3 size)
    {
        var b = new LowPolyMeshBuilder();
        var l = size.X * 0.5f;
        var h = size.Y;
        var w = size.Z * 0.5f;
        // Side profile (z, y), counter-clockwise, starting at the bottom of the back so that a fan
        // from it covers the concave run-up: a gentle entry that curls up into a steeper lip.
        Span<Vector2> profile = stackalloc Vector2[]
        {
            new(l, -RampFooting),
            new(l, h),
            new(l * 0.55f, h * 0.74f),
            new(0f, h * 0.42f),
            new(-l * 0.5f, h * 0.16f),
            new(-l, 0f),
            new(-l, -RampFooting),
        };
        b.ExtrudeProfile(profile, w, ItemPalette.RampSide, ItemPalette.RampSurface, ItemPalette.RampSide);
        // A red lip stripe, slightly proud of the surface, marks the take-off from far away.
        var lipNormal = Vector3.Normalize(new Vector3(0f, l * 0.45f, -(h * 0.26f)));
        var lift = lipNormal * 0.03f;
        var p0 = new Vector3(-w, h * 0.74f, l * 0.55f) + lift;
        var p1 = new Vector3(w, h * 0.74f, l * 0.55f) + lift;
        var lipT = 0.55f;
        var mid = new Vector3(0f, h * (0.74f + 0.26f * lipT), l * (0.55f + 0.45f * lipT)) + lift;
        b.Quad(new Vector3(-w, mid.Y, mid.Z), new Vector3(w, mid.Y, mid.Z), p1, p0, ItemPalette.RampLip);
        return b.Build("Ramp");
    }

    private static Mesh BuildGatePole(Color color)
    {
        var b = new LowPolyMeshBuilder();
        b.Prism(new Vector3(0f, -0.5f, 0f), 0.09f, GatePoleHeight + 0.5f, 6, color);
        b.Cone(new Vector3(0f, GatePoleHeight, 0f), 0.14f, 0.22f, 6, ItemPalette.BannerWhite);
        return b.Build("GatePole");
    }

    private static Mesh BuildGateBanner(Color color)
    {
        var b = new LowPolyMeshBuilder();
        var width = GatePoleSpacing - 0.2f;
        b.Box(new Vector3(0f, GatePoleHeight - 0.35f, 0f), new Vector3(width, 0.5f, 0.04f), color);
        b.Box(new Vector3(0f, GatePoleHeight - 0.35f, 0f), new Vector3(width * 0.4f, 0.3f, 0.06f), ItemPalette.BannerWhite);
        return b.Build("GateBanner");
    }

    private static Mesh BuildFencePole()
    {
        var b = new LowPolyMeshBuilder();
        b.Box(new Vector3(0f, 0.35f, 0f), new Vector3(0.14f, 1.5f, 0.14f), Quaternion.Identity, ItemPalette.FencePole, ItemPalette.Snow);
        return b.Build("FencePole");
    }

    private static Mesh BuildFenceBoard()
    {
        var b = new LowPolyMeshBuilder();
        b.Box(Vector3.Zero, new Vector3(0.06f, 0.28f, FenceLength), Quaternion.Identity, ItemPalette.FenceBoard, ItemPalette.Snow);
        return b.Build("FenceBoard");
    }

    private static Mesh BuildHill(int variant)
    {
        var b = new LowPolyMeshBuilder();
        var radius = 14f + variant * 5f;
        var height = 5f + variant * 2.5f;
        Span<float> hs = stackalloc float[] { -3f, 0f, height * 0.45f, height * 0.85f, height };
        Span<float> rs = stackalloc float[] { radius * 1.05f, radius, radius * 0.7f, radius * 0.32f, 0f };
        b.Lathe(Vector3.Zero, 10, hs, rs,
            (band, side) => band == 1 && (side + variant) % 4 == 0 ? ItemPalette.HillRock : (side % 2 == 0 ? ItemPalette.Snow : ItemPalette.SnowShade),
            startAngle: variant * 0.5f,
            // The footing ring takes the jitter of the ring at the snow line, so the band between them always
            // flares outwards going down: where a slope bares it on the downhill side, an independent jitter
            // could tuck it under the hill, facing the ground, and only the ambient light would reach it.
            radiusJitter: (ring, side) => ring == 4 ? 1f : 0.85f + 0.3f * Hash(variant + 11, ring == 0 ? 1 : ring, side));
        return b.Build("Hill");
    }

    private static Mesh BuildSnowDrift()
    {
        var b = new LowPolyMeshBuilder();
        // A long, low mound: stretched along z by the rings' jitter only a little, so it reads as a wave of snow.
        Span<float> hs = stackalloc float[] { -0.8f, 0f, 0.45f, 0.7f };
        Span<float> rs = stackalloc float[] { 2.8f, 2.6f, 1.5f, 0f };
        b.Lathe(Vector3.Zero, 8, hs, rs, (band, side) => side % 2 == 0 ? ItemPalette.Snow : ItemPalette.SnowShade,
            radiusJitter: (ring, side) => ring == 3 ? 1f : 0.9f + 0.2f * Hash(29, ring, side));
        var mesh = b.Build("SnowDrift");
        var v = mesh.vertices;
        for (var i = 0; i < v.Length; i++) v[i] = new Vector3(v[i].X, v[i].Y, v[i].Z * 1.6f);
        mesh.vertices = v;
        FlatNormals(mesh);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Mesh BuildTorchPole()
    {
        var b = new LowPolyMeshBuilder();
        b.Prism(new Vector3(0f, -0.5f, 0f), 0.07f, TorchHeight + 0.5f, 5, ItemPalette.TorchPole);
        Span<float> hs = stackalloc float[] { TorchHeight - 0.05f, TorchHeight + 0.12f };
        Span<float> rs = stackalloc float[] { 0.09f, 0.3f };
        b.Lathe(Vector3.Zero, 6, hs, rs, (_, _) => ItemPalette.TorchBowl);
        return b.Build("TorchPole");
    }

    private static Mesh BuildTorchFlame()
    {
        var b = new LowPolyMeshBuilder();
        b.Cone(new Vector3(0f, TorchHeight + 0.1f, 0f), 0.28f, 0.8f, 5, ItemPalette.FlameOuter);
        b.Cone(new Vector3(0f, TorchHeight + 0.1f, 0f), 0.16f, 1.05f, 5, ItemPalette.FlameCore, startAngle: 0.6f);
        return b.Build("TorchFlame");
    }

    /// <summary>Per-face normals again after the vertices were moved (each face owns its three vertices).</summary>
    private static void FlatNormals(Mesh mesh)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        var n = new Vector3[v.Length];
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            face = face.LengthSquared() > 1e-20f ? Vector3.Normalize(face) : Vector3.UnitY;
            n[t[i]] = face;
            n[t[i + 1]] = face;
            n[t[i + 2]] = face;
        }
        mesh.normals = n;
    }
}
