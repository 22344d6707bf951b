using System.Numerics;
using Downhill.Engine.Rendering;

namespace Downhill.Game.Scenes.Models;

/// <summary>
/// The look of the skier's gun fire, made in code: the muzzle flash, the puff where a shot lands,
/// the tracer and the laser sight's beam texture and dot. Everything glows (unlit), so it reads
/// against bright snow.
/// </summary>
public static class WeaponModels
{
    private static readonly Color FlashCore = new(1f, 0.95f, 0.6f);
    private static readonly Color FlashEdge = new(1f, 0.55f, 0.1f);
    private static readonly Color PuffColour = new(0.92f, 0.94f, 0.98f);
    private static readonly Color DotColour = new(1f, 0.08f, 0.05f);

    private static Mesh? flash;
    private static Mesh? puff;
    private static Mesh? dot;
    private static Mesh? target;
    private static Texture2D? laserTexture;

    public static readonly Material Glow = new("WeaponGlow")
    {
        color = Color.white,
        vertexColors = true,
        shader = ShaderKind.Unlit,
        doubleSided = true,
    };

    /// <summary>Blended over the scene: an added glow would not show against bright snow.</summary>
    public static readonly Material Tracer = new("WeaponTracer")
    {
        color = Color.white,
        vertexColors = true,
        shader = ShaderKind.Unlit,
        transparent = true,
    };

    /// <summary>Three crossed star blades along the barrel, bright in the middle.</summary>
    public static Mesh MuzzleFlash() => flash ??= BuildFlash();

    public static Mesh HitPuff() => puff ??= BuildPuff();

    /// <summary>A flat six-sided dot lying in the x-z plane, a hair above it.</summary>
    public static Mesh LaserDot() => dot ??= BuildDot();

    /// <summary>A round practice board on a post, its face toward -z (up the slope), centre 1.2 above the ground.</summary>
    public static Mesh PracticeTarget() => target ??= BuildTarget();

    /// <summary>Bright along the middle of the beam, fading to nothing at its edges.</summary>
    public static Texture2D LaserTexture()
    {
        if (laserTexture is not null) return laserTexture;
        var t = new Texture2D(4, 16) { name = "LaserBeam", repeat = false };
        for (var y = 0; y < t.height; y++)
        {
            var across = MathF.Abs((y + 0.5f) / t.height * 2f - 1f);
            var v = MathF.Pow(1f - across, 1.5f);
            for (var x = 0; x < t.width; x++) t.SetPixel(x, y, new Color(v, v, v, v));
        }
        t.Apply();
        return laserTexture = t;
    }

    private static Mesh BuildFlash()
    {
        var b = new LowPolyMeshBuilder();
        const float length = 0.45f;
        const float half = 0.09f;
        for (var i = 0; i < 3; i++)
        {
            var angle = i * MathF.PI / 3f;
            var side = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * half;
            b.Triangle(-side, side, new Vector3(0f, 0f, length), FlashCore);
            b.Triangle(-side * 1.6f, Vector3.Zero, new Vector3(0f, 0f, length * 0.6f), FlashEdge);
            b.Triangle(Vector3.Zero, side * 1.6f, new Vector3(0f, 0f, length * 0.6f), FlashEdge);
        }
        return b.Build("MuzzleFlash");
    }

    private static Mesh BuildPuff()
    {
        var b = new LowPolyMeshBuilder();
        var top = new Vector3(0f, 0.5f, 0f);
        var bottom = new Vector3(0f, -0.5f, 0f);
        for (var i = 0; i < 6; i++)
        {
            var a0 = i * MathF.PI / 3f;
            var a1 = (i + 1) * MathF.PI / 3f;
            var p0 = new Vector3(MathF.Cos(a0) * 0.5f, 0f, MathF.Sin(a0) * 0.5f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.5f, 0f, MathF.Sin(a1) * 0.5f);
            b.Triangle(top, p1, p0, PuffColour);
            b.Triangle(bottom, p0, p1, PuffColour);
        }
        return b.Build("HitPuff");
    }

    private static Mesh BuildTarget()
    {
        var b = new LowPolyMeshBuilder();
        b.Prism(new Vector3(0f, -0.3f, 0.08f), 0.06f, 1.5f, 6, new Color(0.45f, 0.3f, 0.18f));
        var centre = new Vector3(0f, 1.2f, 0f);
        Color[] rings = { new(0.9f, 0.1f, 0.08f), new(0.97f, 0.97f, 0.97f), new(0.9f, 0.1f, 0.08f), new(0.97f, 0.97f, 0.97f), new(0.9f, 0.1f, 0.08f) };
        const int sides = 16;
        for (var r = 0; r < rings.Length; r++)
        {
            var outer = 0.6f * (rings.Length - r) / rings.Length;
            var inner = 0.6f * (rings.Length - r - 1) / rings.Length;
            // Each ring a hair in front of the one around it, so they never fight for depth.
            var z = -0.01f * r;
            for (var i = 0; i < sides; i++)
            {
                var a0 = i * MathF.Tau / sides;
                var a1 = (i + 1) * MathF.Tau / sides;
                var o0 = centre + new Vector3(MathF.Cos(a0) * outer, MathF.Sin(a0) * outer, z);
                var o1 = centre + new Vector3(MathF.Cos(a1) * outer, MathF.Sin(a1) * outer, z);
                var i0 = centre + new Vector3(MathF.Cos(a0) * inner, MathF.Sin(a0) * inner, z);
                var i1 = centre + new Vector3(MathF.Cos(a1) * inner, MathF.Sin(a1) * inner, z);
                b.Triangle(o0, i1, o1, rings[r]);
                if (inner > 0f) b.Triangle(o0, i0, i1, rings[r]);
            }
        }
        b.Box(centre + new Vector3(0f, 0f, 0.04f), new Vector3(1.25f, 1.25f, 0.06f), new Color(0.35f, 0.25f, 0.15f));
        return b.Build("PracticeTarget");
    }

    private static Mesh BuildDot()
    {
        var b = new LowPolyMeshBuilder();
        const float radius = 0.12f;
        var centre = new Vector3(0f, 0.02f, 0f);
        for (var i = 0; i < 6; i++)
        {
            var a0 = i * MathF.PI / 3f;
            var a1 = (i + 1) * MathF.PI / 3f;
            b.Triangle(centre, centre + new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * radius, centre + new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * radius, DotColour);
        }
        return b.Build("LaserDot");
    }
}
