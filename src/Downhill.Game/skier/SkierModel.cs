using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Game.Scenes.Models;

namespace Downhill.Game.Skiers;

/// <summary>
/// The skier's low-poly figure, made in code. The animated body and its ragdoll are built from the
/// same bone table, so both have the same transform hierarchy (the ragdoll switch pairs them by index).
/// The root stands on the snow: the skis' soles are at the root's height.
/// </summary>
public static class SkierModel
{
    internal static readonly SkierBone[] Bones =
    {
        // name, parent, local position, local euler (pitch forward is negative), box centre, box size, colour, rigid body, mass
        new("Hips", -1, new(0f, 0.86f, 0f), new(-10f, 0f, 0f), new(0f, 0f, 0f), new(0.36f, 0.22f, 0.24f), SkierColour.Trousers, true, 12f),
        new("Spine", 0, new(0f, 0.1f, 0f), new(25f, 0f, 0f), new(0f, 0.24f, 0f), new(0.42f, 0.5f, 0.27f), SkierColour.Jacket, true, 20f),
        new("Head", 1, new(0f, 0.52f, 0.02f), new(-20f, 0f, 0f), new(0f, 0.13f, 0.02f), new(0.23f, 0.26f, 0.25f), SkierColour.Helmet, true, 5f),
        new("Face", 2, new(0f, 0.1f, 0.12f), new(0f, 0f, 0f), new(0f, 0f, 0f), new(0.17f, 0.1f, 0.04f), SkierColour.Skin, false, 0f),
        new("UpperArmL", 1, new(-0.27f, 0.44f, 0f), new(-35f, 0f, -12f), new(0f, -0.15f, 0f), new(0.12f, 0.32f, 0.12f), SkierColour.Jacket, true, 2.5f),
        new("LowerArmL", 4, new(0f, -0.3f, 0f), new(-50f, 0f, 0f), new(0f, -0.13f, 0f), new(0.1f, 0.28f, 0.1f), SkierColour.Jacket, true, 1.5f),
        new("HandL", 5, new(0f, -0.28f, 0f), new(0f, 0f, 0f), new(0f, -0.04f, 0f), new(0.1f, 0.1f, 0.1f), SkierColour.Glove, false, 0f),
        new("PoleL", 6, new(0f, -0.04f, 0f), new(90f, 0f, 0f), new(0f, -0.55f, 0f), new(0.025f, 1.15f, 0.025f), SkierColour.Pole, false, 0f),
        new("UpperArmR", 1, new(0.27f, 0.44f, 0f), new(-35f, 0f, 12f), new(0f, -0.15f, 0f), new(0.12f, 0.32f, 0.12f), SkierColour.Jacket, true, 2.5f),
        new("LowerArmR", 8, new(0f, -0.3f, 0f), new(-50f, 0f, 0f), new(0f, -0.13f, 0f), new(0.1f, 0.28f, 0.1f), SkierColour.Jacket, true, 1.5f),
        new("HandR", 9, new(0f, -0.28f, 0f), new(0f, 0f, 0f), new(0f, -0.04f, 0f), new(0.1f, 0.1f, 0.1f), SkierColour.Glove, false, 0f),
        // The rifle lies along the right forearm: its muzzle is the hand's -y axis, which the aim solver points.
        new("Rifle", 10, new(0f, -0.04f, 0.02f), new(0f, 0f, 0f), new(0f, -0.1f, 0f), new(0.06f, 0.25f, 0.08f), SkierColour.Rifle, false, 0f),
        new("UpperLegL", 0, new(-0.11f, -0.05f, 0f), new(-30f, 0f, 0f), new(0f, -0.21f, 0f), new(0.16f, 0.44f, 0.17f), SkierColour.Trousers, true, 7f),
        new("LowerLegL", 12, new(0f, -0.42f, 0f), new(60f, 0f, 0f), new(0f, -0.21f, 0f), new(0.14f, 0.42f, 0.15f), SkierColour.Trousers, true, 4f),
        new("FootL", 13, new(0f, -0.42f, 0f), new(-20f, 0f, 0f), new(0f, -0.04f, 0.04f), new(0.14f, 0.12f, 0.3f), SkierColour.Boot, false, 0f),
        new("SkiL", 14, new(0f, -0.1f, 0.05f), new(0f, 0f, 0f), new(0f, 0f, 0.05f), new(0.1f, 0.03f, 1.7f), SkierColour.Ski, false, 0f),
        new("UpperLegR", 0, new(0.11f, -0.05f, 0f), new(-30f, 0f, 0f), new(0f, -0.21f, 0f), new(0.16f, 0.44f, 0.17f), SkierColour.Trousers, true, 7f),
        new("LowerLegR", 16, new(0f, -0.42f, 0f), new(60f, 0f, 0f), new(0f, -0.21f, 0f), new(0.14f, 0.42f, 0.15f), SkierColour.Trousers, true, 4f),
        new("FootR", 17, new(0f, -0.42f, 0f), new(-20f, 0f, 0f), new(0f, -0.04f, 0.04f), new(0.14f, 0.12f, 0.3f), SkierColour.Boot, false, 0f),
        new("SkiR", 18, new(0f, -0.1f, 0.05f), new(0f, 0f, 0f), new(0f, 0f, 0.05f), new(0.1f, 0.03f, 1.7f), SkierColour.Ski, false, 0f),
    };

    // A soft sheen on the jacket, helmet and skis as the figure turns under the sun.
    private static readonly Material BodyMaterial = new("SkierBody")
    {
        vertexColors = true,
        shader = ShaderKind.Lit,
        specular = new Color(0.25f, 0.25f, 0.25f),
        specularPower = 24f,
    };
    private static Mesh?[]? meshes;

    /// <summary>Colours of the figure; the jacket colour can be changed per scene.</summary>
    internal static Color ColourOf(SkierColour colour) => colour switch
    {
        SkierColour.Jacket => new Color(0.86f, 0.16f, 0.14f),
        SkierColour.Trousers => new Color(0.12f, 0.16f, 0.3f),
        SkierColour.Skin => new Color(0.95f, 0.75f, 0.6f),
        SkierColour.Helmet => new Color(0.97f, 0.97f, 0.98f),
        SkierColour.Glove => new Color(0.1f, 0.1f, 0.12f),
        SkierColour.Boot => new Color(0.2f, 0.2f, 0.22f),
        SkierColour.Ski => new Color(1f, 0.78f, 0.1f),
        SkierColour.Rifle => new Color(0.16f, 0.17f, 0.19f),
        _ => new Color(0.55f, 0.55f, 0.6f),
    };

    /// <summary>Index of the bone named <paramref name="name"/> in the table.</summary>
    internal static int IndexOf(string name)
    {
        for (var i = 0; i < Bones.Length; i++)
        {
            if (Bones[i].Name == name) return i;
        }
        throw new ArgumentException($"no skier bone named '{name}'", nameof(name));
    }

    /// <summary>Adds the bones under <paramref name="root"/>; returns the bone transforms in table order.</summary>
    public static Transform[] BuildFigure(GameObject root)
    {
        meshes ??= BuildMeshes();
        var bones = new Transform[Bones.Length];
        for (var i = 0; i < Bones.Length; i++)
        {
            var bone = Bones[i];
            var go = new GameObject(bone.Name) { layer = root.layer, tag = root.tag };
            var parent = bone.Parent < 0 ? root.transform : bones[bone.Parent];
            go.transform.SetParent(parent, false);
            go.transform.localPosition = bone.LocalPosition;
            go.transform.localRotation = MathUtil.FromEulerDegrees(bone.LocalEuler);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.mesh = meshes[i];
            renderer.material = BodyMaterial;
            // Test mode's normals overlay, sized to the figure.
            go.AddComponent<Scenes.Utilities.MeshDisplay>().displayLengthScale = 0.12f;
            bones[i] = go.transform;
        }
        return bones;
    }

    private static Mesh?[] BuildMeshes()
    {
        var result = new Mesh?[Bones.Length];
        for (var i = 0; i < Bones.Length; i++)
        {
            var bone = Bones[i];
            var builder = new LowPolyMeshBuilder();
            var colour = ColourOf(bone.Colour);
            builder.Box(bone.BoxCenter, bone.BoxSize, colour);
            if (bone.Colour == SkierColour.Rifle)
            {
                result[i] = RifleMesh(colour);
                continue;
            }
            if (bone.Colour == SkierColour.Ski)
            {
                // An upturned tip so the skis read as skis from behind.
                builder.Box(bone.BoxCenter + new Vector3(0f, 0.04f, bone.BoxSize.Z * 0.5f + 0.05f), new Vector3(bone.BoxSize.X, 0.03f, 0.14f),
                    MathUtil.FromEulerDegrees(-35f, 0f, 0f), colour, colour);
            }
            else if (bone.Colour == SkierColour.Helmet)
            {
                // Goggles across the front.
                var goggles = new Color(0.15f, 0.45f, 0.9f);
                builder.Box(bone.BoxCenter + new Vector3(0f, 0.02f, bone.BoxSize.Z * 0.5f), new Vector3(bone.BoxSize.X * 0.9f, 0.07f, 0.03f),
                    Quaternion.Identity, goggles, goggles);
            }
            result[i] = builder.Build("Skier" + bone.Name);
        }
        return result;
    }

    /// <summary>A compact rifle in the hand's space: stock toward the elbow (+y), barrel forward (-y), scope on top (+z).</summary>
    private static Mesh RifleMesh(Color metal)
    {
        var builder = new LowPolyMeshBuilder();
        var stock = new Color(0.32f, 0.22f, 0.14f);
        var scope = new Color(0.08f, 0.08f, 0.09f);
        builder.Box(new Vector3(0f, 0.13f, -0.01f), new Vector3(0.05f, 0.2f, 0.09f), stock);
        builder.Box(new Vector3(0f, -0.06f, 0f), new Vector3(0.06f, 0.22f, 0.08f), metal);
        builder.Box(new Vector3(0f, -0.36f, 0.01f), new Vector3(0.028f, 0.4f, 0.028f), metal);
        builder.Box(new Vector3(0f, -0.05f, -0.075f), new Vector3(0.04f, 0.06f, 0.1f), metal);
        builder.Box(new Vector3(0f, -0.08f, 0.065f), new Vector3(0.035f, 0.16f, 0.035f), scope);
        return builder.Build("SkierRifle");
    }
}
