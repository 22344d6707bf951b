/*
 * Supplies the dropship as separate meshes, so that whoever draws it can place and turn each part
 * on its own. Reading a mesh property builds that part on first use, through its Build method or
 * the Box helper, and keeps it in a static field; later reads return the same object, so a change
 * to a returned mesh shows wherever it is used. Sizes come from the public constants, which also
 * serve for placing the parts. Colours are baked into the vertices, and the shared materials have
 * vertex colours switched on to show them.
 */
using System.Numerics;
using Downhill.Engine.Rendering;

namespace Downhill.Game.Scenes.Models;

/// <summary>
/// The faceted parts of the dropship: fuselage, cockpit, wings and tail fin, swivelling engine
/// nacelles with their exhaust glow, pods with hinged doors, landing legs, drop-pod clamps, the pod
/// itself and the running lights. Each part is built around the pivot it turns on.
/// </summary>
public static class DropshipModels
{
    /// <summary>
    /// Nose to tail before the end blocks are tilted: each is centred at 0.42 of this and is 0.16
    /// long, so they end at 0.42 + 0.08 = 0.5, or 11 units either side of the pivot.
    /// </summary>
    public const float HullLength = 22f;
    public const float HullWidth = 4.2f;
    public const float HullHeight = 3.2f;
    /// <summary>Height of the hull's underside above the ground when the legs are down.</summary>
    public const float BellyHeight = 2.6f;
    /// <summary>
    /// Tip to tip across both wings, hull included; BuildWing takes the hull's width off before
    /// halving it.
    /// </summary>
    public const float WingSpan = 18f;
    public const float PodLength = 7f;
    public const float PodHeight = 2.4f;
    public const float PodWidth = 2.2f;
    /// <summary>
    /// Equal to BellyHeight, so a leg hinged at the hull's underside and hanging straight down just
    /// touches the ground. Change the two together.
    /// </summary>
    public const float LegLength = 2.6f;

    private static readonly Color Plate = new(0.62f, 0.66f, 0.68f);
    private static readonly Color PlateDark = new(0.3f, 0.33f, 0.36f);
    private static readonly Color Trim = new(0.78f, 0.35f, 0.12f);
    private static readonly Color Glass = new(0.12f, 0.2f, 0.28f);
    private static readonly Color Metal = new(0.2f, 0.21f, 0.22f);

    /// <summary>
    /// The three hull materials differ only in name and colour, so damage can be shown by swapping
    /// the material while the meshes stay as they are.
    /// </summary>
    public static readonly Material HullNormal = new("DropshipHull") { color = Color.white, vertexColors = true, shader = ShaderKind.Lit };
    public static readonly Material HullLightDamage = new("DropshipHullLightDamage") { color = new Color(0.78f, 0.7f, 0.6f), vertexColors = true, shader = ShaderKind.Lit };
    public static readonly Material HullHeavyDamage = new("DropshipHullHeavyDamage") { color = new Color(0.38f, 0.33f, 0.3f), vertexColors = true, shader = ShaderKind.Lit };
    public static readonly Material Glow = new("DropshipGlow")
    {
        color = Color.white,
        vertexColors = true,
        shader = ShaderKind.Unlit,
        emission = new Color(0.5f, 0.8f, 1f),
        doubleSided = true,
    };

    private static Mesh? fuselage, cockpit, wing, fin, nacelle, exhaust, flap, pod, door, leg, arm, dropPod, lamp;

    public static Mesh Fuselage => fuselage ??= BuildFuselage();
    public static Mesh Cockpit => cockpit ??= BuildCockpit();
    /// <summary>A wing reaching out along +x from its root.</summary>
    public static Mesh Wing => wing ??= BuildWing();
    public static Mesh Fin => fin ??= BuildFin();
    /// <summary>An engine along z around its pivot; the exhaust sits at its back (-z).</summary>
    public static Mesh Nacelle => nacelle ??= BuildNacelle();
    public static Mesh Exhaust => exhaust ??= BuildExhaust();
    /// <summary>
    /// Spans z -0.9 to 0, which puts the hinge on its front edge.
    /// </summary>
    public static Mesh Flap => flap ??= Box(new Vector3(1.1f, 0.12f, 0.9f), new Vector3(0f, 0f, -0.45f), PlateDark);
    /// <summary>A pod box whose top is at its pivot.</summary>
    public static Mesh Pod => pod ??= BuildPod();
    /// <summary>A door panel rising from its hinge at the bottom edge.</summary>
    public static Mesh Door => door ??= Box(new Vector3(0.12f, PodHeight * 0.9f, PodLength * 0.86f), new Vector3(0f, PodHeight * 0.45f, 0f), Trim);
    /// <summary>A leg hanging from its hinge, with a foot pad.</summary>
    public static Mesh Leg => leg ??= BuildLeg();
    /// <summary>
    /// Spans y -1.6 to 0, so it hangs from its pivot and swings about its top end.
    /// </summary>
    public static Mesh Arm => arm ??= Box(new Vector3(0.25f, 1.6f, 0.5f), new Vector3(0f, -0.8f, 0f), Metal);
    public static Mesh DropPod => dropPod ??= BuildDropPod();
    public static Mesh Lamp => lamp ??= Box(new Vector3(0.35f, 0.35f, 0.35f), Vector3.Zero, new Color(1f, 0.95f, 0.7f));

    private static Mesh BuildFuselage()
    {
        var b = new LowPolyMeshBuilder();
        // Raised by half its height so the underside lies at y = 0, the level BellyHeight is
        // measured to.
        b.Box(new Vector3(0f, HullHeight * 0.5f, 0f), new Vector3(HullWidth, HullHeight, HullLength * 0.72f), Quaternion.Identity, Plate, Plate);
        // Tapered nose and tail as turned blocks.
        b.Box(new Vector3(0f, HullHeight * 0.42f, HullLength * 0.42f), new Vector3(HullWidth * 0.8f, HullHeight * 0.8f, HullLength * 0.16f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.18f), Plate, Plate);
        // The main block ends at z = -7.92 and this one starts at -7.48, an overlap of 0.44 that
        // keeps the joint closed when the block is tilted.
        b.Box(new Vector3(0f, HullHeight * 0.6f, -HullLength * 0.42f), new Vector3(HullWidth * 0.7f, HullHeight * 0.7f, HullLength * 0.16f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f), Plate, Plate);
        b.Box(new Vector3(0f, HullHeight * 1.01f, 0f), new Vector3(HullWidth * 0.5f, 0.1f, HullLength * 0.6f), PlateDark);
        // Runs for -1 and 1 only, one stripe per flank. At 0.505 of the width the stripe's centre
        // lies just outside the hull side, leaving about 0.046 of it showing.
        for (var side = -1; side <= 1; side += 2)
        {
            b.Box(new Vector3(side * HullWidth * 0.505f, HullHeight * 0.55f, 0f), new Vector3(0.05f, 0.3f, HullLength * 0.7f), Trim);
        }
        return b.Build("DropshipFuselage");
    }

    private static Mesh BuildCockpit()
    {
        var b = new LowPolyMeshBuilder();
        b.Box(new Vector3(0f, 0f, 0f), new Vector3(HullWidth * 0.7f, 1.1f, 2.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f), Plate, Plate);
        // Tilted more than the shell and shifted up and forward, so the glass breaks through the
        // shell's top instead of being buried in it.
        b.Box(new Vector3(0f, 0.25f, 0.6f), new Vector3(HullWidth * 0.6f, 0.6f, 1.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.45f), Glass, Glass);
        return b.Build("DropshipCockpit");
    }

    private static Mesh BuildWing()
    {
        var b = new LowPolyMeshBuilder();
        // Length of one wing from hull side to tip: (18 - 4.2) / 2 = 6.9. The root is at x = 0, so
        // the wing belongs at half the hull's width from the centre line.
        var span = (WingSpan - HullWidth) * 0.5f;
        b.Box(new Vector3(span * 0.5f, 0f, 0f), new Vector3(span, 0.35f, 5f), Quaternion.Identity, Plate, Plate);
        b.Box(new Vector3(span * 0.5f, 0.19f, -1.8f), new Vector3(span * 0.9f, 0.05f, 0.5f), Trim);
        return b.Build("DropshipWing");
    }

    private static Mesh BuildFin()
    {
        var b = new LowPolyMeshBuilder();
        // The negative turn about x leans the top back towards -z.
        b.Box(new Vector3(0f, 1.3f, 0f), new Vector3(0.3f, 2.6f, 3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f), Plate, Plate);
        // Not tilted like the fin, only moved back to follow its lean; being 0.04 wider, it shows
        // on both sides.
        b.Box(new Vector3(0f, 2.3f, -0.5f), new Vector3(0.34f, 0.4f, 1.6f), Trim);
        return b.Build("DropshipFin");
    }

    private static Mesh BuildNacelle()
    {
        var b = new LowPolyMeshBuilder();
        b.Box(new Vector3(0f, 0f, 0f), new Vector3(1.4f, 1.4f, 4f), Quaternion.Identity, PlateDark, PlateDark);
        // Covers z 1.95 to 2.15, sunk 0.05 into the front face at z = 2 so the two never share a
        // plane.
        b.Box(new Vector3(0f, 0f, 2.05f), new Vector3(1.1f, 1.1f, 0.2f), Metal);
        b.Box(new Vector3(0f, 0.72f, 0f), new Vector3(0.3f, 0.06f, 3.6f), Trim);
        return b.Build("DropshipNacelle");
    }

    private static Mesh BuildExhaust()
    {
        var b = new LowPolyMeshBuilder();
        // Starts at z = 0 and grows backwards, so stretching the mesh along z lengthens the glow
        // without moving its mouth. The nacelle's rear face is at z = -2.
        b.Box(new Vector3(0f, 0f, -0.3f), new Vector3(1f, 1f, 0.6f), new Color(0.6f, 0.85f, 1f));
        // Reaches from z = -0.55 to -1.45, overlapping the wider block by 0.05 so no gap opens
        // between them.
        b.Box(new Vector3(0f, 0f, -1f), new Vector3(0.6f, 0.6f, 0.9f), new Color(0.35f, 0.6f, 1f));
        return b.Build("DropshipExhaust");
    }

    private static Mesh BuildPod()
    {
        var b = new LowPolyMeshBuilder();
        b.Box(new Vector3(0f, -PodHeight * 0.5f, 0f), new Vector3(PodWidth, PodHeight, PodLength), Quaternion.Identity, PlateDark, Plate);
        b.Box(new Vector3(0f, -PodHeight * 0.5f, PodLength * 0.5f), new Vector3(PodWidth * 0.8f, PodHeight * 0.7f, 0.1f), Trim);
        return b.Build("DropshipPod");
    }

    private static Mesh BuildLeg()
    {
        var b = new LowPolyMeshBuilder();
        b.Box(new Vector3(0f, -LegLength * 0.5f, 0f), new Vector3(0.3f, LegLength, 0.3f), Metal);
        // The pad is 0.16 thick, so lifting its centre by 0.08 sets its sole at exactly
        // -LegLength, level with the end of the strut.
        b.Box(new Vector3(0f, -LegLength + 0.08f, 0f), new Vector3(0.9f, 0.16f, 1.1f), PlateDark);
        return b.Build("DropshipLeg");
    }

    private static Mesh BuildDropPod()
    {
        var b = new LowPolyMeshBuilder();
        // The body fills y -2 to -0.4, the cone carries on from there to 0.1 and the nozzle below
        // starts at -2.3. The pivot is therefore just under the tip, and the pod hangs from it.
        b.Prism(new Vector3(0f, -2f, 0f), 0.7f, 1.6f, 8, PlateDark);
        b.Cone(new Vector3(0f, -0.4f, 0f), 0.7f, 0.5f, 8, Trim);
        b.Prism(new Vector3(0f, -2.3f, 0f), 0.45f, 0.3f, 8, Metal);
        return b.Build("DropshipDropPod");
    }

    /// <summary>
    /// Takes size before centre, the reverse of the builder's own Box. Both are Vector3, so swapped
    /// arguments still compile and give a misshapen part.
    /// </summary>
    private static Mesh Box(Vector3 size, Vector3 center, Color color)
    {
        var b = new LowPolyMeshBuilder();
        b.Box(center, size, color);
        return b.Build("DropshipBox");
    }
}
