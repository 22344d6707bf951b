using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Rendering;

namespace Downhill.Game.Scenes.Models;

/// <summary>
/// The chasing animals and the sci-fi trooper as low-poly jointed bodies: every bone is a transform
/// of its own carrying a faceted block, so the clips only turn bones and the body reads clearly at
/// a distance. Four-legged bodies share one rig (body, neck, head, jaw, tail, two-part legs); the
/// trooper is a biped. The model's origin is on the ground under the body, facing +z.
/// </summary>
public static class AnimalModels
{
    public const string Body = "Body";
    public const string Neck = "Neck";
    public const string Head = "Head";
    public const string Jaw = "Jaw";
    public const string Tail = "Tail";
    public const string Hips = "Hips";
    public const string Spine = "Spine";

    /// <summary>Four-legged legs, front/back and left/right; each has a lower part named with the "Shin" prefix.</summary>
    public static readonly string[] QuadrupedLegs = { "LegFL", "LegFR", "LegBL", "LegBR" };
    public static readonly string[] QuadrupedShins = { "ShinFL", "ShinFR", "ShinBL", "ShinBR" };
    /// <summary>Biped limbs: upper parts and their lower parts, left first.</summary>
    public static readonly string[] BipedLegs = { "LegL", "LegR" };
    public static readonly string[] BipedShins = { "ShinL", "ShinR" };
    public static readonly string[] BipedArms = { "ArmL", "ArmR" };
    public static readonly string[] BipedForearms = { "ForearmL", "ForearmR" };

    private sealed record Shape(
        string name, float length, float bodyHeight, float width, float legLength, float legThickness,
        float headSize, float snoutLength, float tailLength, Color fur, Color belly, Color dark, bool stripes, bool tusks, bool ears);

    private static readonly Shape BearShape = new("Bear", 1.9f, 0.95f, 0.95f, 0.62f, 0.3f, 0.55f, 0.28f, 0.12f,
        new Color(0.36f, 0.23f, 0.13f), new Color(0.45f, 0.31f, 0.19f), new Color(0.16f, 0.1f, 0.06f), false, false, true);
    private static readonly Shape BoarShape = new("Boar", 1.35f, 0.62f, 0.6f, 0.36f, 0.16f, 0.42f, 0.3f, 0.18f,
        new Color(0.3f, 0.24f, 0.2f), new Color(0.38f, 0.31f, 0.26f), new Color(0.12f, 0.09f, 0.07f), false, true, true);
    private static readonly Shape WolfShape = new("Wolf", 1.35f, 0.5f, 0.42f, 0.72f, 0.13f, 0.36f, 0.3f, 0.7f,
        new Color(0.5f, 0.5f, 0.52f), new Color(0.78f, 0.77f, 0.74f), new Color(0.22f, 0.22f, 0.24f), false, false, true);
    private static readonly Shape TigerShape = new("Tiger", 1.9f, 0.7f, 0.6f, 0.72f, 0.19f, 0.46f, 0.22f, 1.1f,
        new Color(0.9f, 0.5f, 0.14f), new Color(0.95f, 0.9f, 0.8f), new Color(0.1f, 0.07f, 0.05f), true, false, true);

    private static readonly MeshCache Cache = new();

    public static GameObject Bear() => Quadruped(BearShape);
    public static GameObject Boar() => Quadruped(BoarShape);
    public static GameObject Wolf() => Quadruped(WolfShape);
    public static GameObject Tiger() => Quadruped(TigerShape);

    /// <summary>Height of the top of the back above the ground, for aim points and probes.</summary>
    public static float BackHeight(string kind) => kind switch
    {
        "Bear" => BearShape.legLength + BearShape.bodyHeight,
        "Boar" => BoarShape.legLength + BoarShape.bodyHeight,
        "Wolf" => WolfShape.legLength + WolfShape.bodyHeight,
        "Tiger" => TigerShape.legLength + TigerShape.bodyHeight,
        _ => 1.8f,
    };

    /// <summary>Body length along z, for colliders and probes.</summary>
    public static float BodyLength(string kind) => kind switch
    {
        "Bear" => BearShape.length,
        "Boar" => BoarShape.length,
        "Wolf" => WolfShape.length,
        "Tiger" => TigerShape.length,
        _ => 0.5f,
    };

    private static GameObject Quadruped(Shape s)
    {
        var model = new GameObject("Model");
        var bodyY = s.legLength + s.bodyHeight * 0.5f;
        var body = Bone(model, Body, new Vector3(0f, bodyY, 0f), Cached(s.name + "Body", () => BodyMesh(s)));
        var neck = Bone(body, Neck, new Vector3(0f, s.bodyHeight * 0.22f, s.length * 0.48f), Cached(s.name + "Neck", () => NeckMesh(s)));
        var head = Bone(neck, Head, new Vector3(0f, s.headSize * 0.35f, s.headSize * 0.45f), Cached(s.name + "Head", () => HeadMesh(s)));
        Bone(head, Jaw, new Vector3(0f, -s.headSize * 0.22f, s.headSize * 0.35f), Cached(s.name + "Jaw", () => JawMesh(s)));
        if (s.tailLength > 0f) Bone(body, Tail, new Vector3(0f, s.bodyHeight * 0.3f, -s.length * 0.5f), Cached(s.name + "Tail", () => TailMesh(s)));
        var hipY = -s.bodyHeight * 0.3f;
        var hipX = s.width * 0.32f;
        var hipZ = s.length * 0.36f;
        // Upper and lower leg together reach from the hip to the ground.
        var reach = s.legLength + s.bodyHeight * 0.2f;
        var upper = reach * 0.52f;
        var lower = reach - upper;
        for (var i = 0; i < 4; i++)
        {
            var front = i < 2;
            var left = i % 2 == 0;
            var hip = new Vector3(left ? -hipX : hipX, hipY, front ? hipZ : -hipZ);
            var leg = Bone(body, QuadrupedLegs[i], hip, Cached(s.name + (front ? "UpperFront" : "UpperBack"), () => LimbMesh(s.legThickness * (front ? 1f : 1.15f), upper, s.fur)));
            Bone(leg, QuadrupedShins[i], new Vector3(0f, -upper, 0f), Cached(s.name + "Lower", () => LowerLegMesh(s, lower)));
        }
        return model;
    }

    /// <summary>The sci-fi trooper: armoured biped with a helmet visor and a blaster in the right hand.</summary>
    public static GameObject SciFiCharacter()
    {
        var model = new GameObject("Model");
        const float legLength = 0.95f;
        var hips = Bone(model, Hips, new Vector3(0f, legLength, 0f), Cached("TrooperHips", () => Block(new Vector3(0.38f, 0.22f, 0.24f), new Vector3(0f, 0f, 0f), ArmourDark)));
        var spine = Bone(hips, Spine, new Vector3(0f, 0.1f, 0f), Cached("TrooperTorso", TrooperTorso));
        Bone(spine, Head, new Vector3(0f, 0.62f, 0f), Cached("TrooperHead", TrooperHead));
        for (var i = 0; i < 2; i++)
        {
            var side = i == 0 ? -1f : 1f;
            var arm = Bone(spine, BipedArms[i], new Vector3(side * 0.3f, 0.52f, 0f), Cached("TrooperUpperArm", () => LimbMesh(0.13f, 0.32f, Armour)));
            var forearm = Bone(arm, BipedForearms[i], new Vector3(0f, -0.32f, 0f), Cached("TrooperForearm", () => LimbMesh(0.11f, 0.3f, ArmourDark)));
            if (i == 1) Bone(forearm, "Blaster", new Vector3(0f, -0.28f, 0.08f), Cached("TrooperBlaster", TrooperBlaster));
            var leg = Bone(hips, BipedLegs[i], new Vector3(side * 0.12f, -0.08f, 0f), Cached("TrooperThigh", () => LimbMesh(0.16f, 0.45f, Armour)));
            Bone(leg, BipedShins[i], new Vector3(0f, -0.45f, 0f), Cached("TrooperShin", () => BootMesh(0.42f)));
        }
        return model;
    }

    private static readonly Color Armour = new(0.78f, 0.8f, 0.82f);
    private static readonly Color ArmourDark = new(0.22f, 0.26f, 0.3f);
    private static readonly Color Visor = new(0.15f, 0.75f, 0.85f);

    private static GameObject Bone(GameObject parent, string name, Vector3 localPosition, Mesh mesh)
    {
        var bone = new GameObject(name) { layer = parent.layer };
        bone.transform.SetParent(parent.transform, false);
        bone.transform.localPosition = localPosition;
        var renderer = bone.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.material = SceneryMaterials.VertexLit;
        return bone;
    }

    private static Mesh BodyMesh(Shape s)
    {
        var b = new LowPolyMeshBuilder();
        // Chest and haunch as two blocks give the hunched outline; the belly strip is lighter.
        b.Box(new Vector3(0f, 0.03f * s.bodyHeight, s.length * 0.2f), new Vector3(s.width, s.bodyHeight * 1.02f, s.length * 0.6f), Quaternion.Identity, s.fur, s.fur);
        b.Box(new Vector3(0f, -0.04f * s.bodyHeight, -s.length * 0.24f), new Vector3(s.width * 0.92f, s.bodyHeight * 0.9f, s.length * 0.52f), Quaternion.Identity, s.fur, s.fur);
        b.Box(new Vector3(0f, -s.bodyHeight * 0.46f, 0f), new Vector3(s.width * 0.7f, s.bodyHeight * 0.12f, s.length * 0.8f), s.belly);
        if (s.stripes)
        {
            for (var k = 0; k < 6; k++)
            {
                var z = -s.length * 0.42f + k * s.length * 0.16f;
                b.Box(new Vector3(0f, s.bodyHeight * 0.05f, z), new Vector3(s.width * 1.04f, s.bodyHeight * 0.96f, s.length * 0.05f), s.dark);
            }
        }
        return b.Build(s.name + "Body");
    }

    private static Mesh NeckMesh(Shape s)
    {
        var b = new LowPolyMeshBuilder();
        b.Box(new Vector3(0f, 0f, s.headSize * 0.15f), new Vector3(s.width * 0.6f, s.bodyHeight * 0.7f, s.headSize * 0.7f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f), s.fur, s.fur);
        return b.Build(s.name + "Neck");
    }

    private static Mesh HeadMesh(Shape s)
    {
        var b = new LowPolyMeshBuilder();
        var h = s.headSize;
        b.Box(new Vector3(0f, 0f, 0f), new Vector3(h * 0.95f, h * 0.8f, h * 0.85f), Quaternion.Identity, s.fur, s.fur);
        // Snout, nose and eyes.
        b.Box(new Vector3(0f, -h * 0.1f, h * 0.4f + s.snoutLength * 0.5f), new Vector3(h * 0.5f, h * 0.36f, s.snoutLength), Quaternion.Identity, s.belly, s.fur);
        b.Box(new Vector3(0f, -h * 0.02f, h * 0.4f + s.snoutLength), new Vector3(h * 0.22f, h * 0.16f, h * 0.08f), s.dark);
        for (var side = -1; side <= 1; side += 2)
        {
            b.Box(new Vector3(side * h * 0.26f, h * 0.14f, h * 0.43f), new Vector3(h * 0.12f, h * 0.1f, h * 0.04f), s.dark);
            if (s.ears) b.Cone(new Vector3(side * h * 0.32f, h * 0.36f, -h * 0.08f), h * 0.15f, h * 0.24f, 4, s.fur);
            if (s.tusks) b.Cone(new Vector3(side * h * 0.22f, -h * 0.2f, h * 0.4f + s.snoutLength * 0.8f), h * 0.05f, h * 0.3f, 4, new Color(0.95f, 0.92f, 0.82f));
            if (s.stripes) b.Box(new Vector3(side * h * 0.49f, h * 0.05f, 0f), new Vector3(h * 0.02f, h * 0.5f, h * 0.1f), s.dark);
        }
        return b.Build(s.name + "Head");
    }

    private static Mesh JawMesh(Shape s)
    {
        var b = new LowPolyMeshBuilder();
        var h = s.headSize;
        b.Box(new Vector3(0f, -h * 0.06f, s.snoutLength * 0.45f), new Vector3(h * 0.44f, h * 0.14f, s.snoutLength * 0.95f + h * 0.2f), Quaternion.Identity, s.belly, s.belly);
        return b.Build(s.name + "Jaw");
    }

    private static Mesh TailMesh(Shape s)
    {
        var b = new LowPolyMeshBuilder();
        var t = s.tailLength;
        var thickness = MathF.Max(0.06f, s.width * 0.14f);
        b.Box(new Vector3(0f, 0f, -t * 0.5f), new Vector3(thickness, thickness, t), Quaternion.Identity, s.fur, s.fur);
        if (s.stripes || t > 0.5f) b.Box(new Vector3(0f, 0f, -t * 0.92f), new Vector3(thickness * 1.15f, thickness * 1.15f, t * 0.16f), s.stripes ? s.dark : s.belly);
        return b.Build(s.name + "Tail");
    }

    private static Mesh LimbMesh(float thickness, float length, Color color)
    {
        var b = new LowPolyMeshBuilder();
        b.Box(new Vector3(0f, -length * 0.5f, 0f), new Vector3(thickness, length * 1.04f, thickness * 1.1f), Quaternion.Identity, color, color);
        return b.Build("Limb");
    }

    private static Mesh LowerLegMesh(Shape s, float length)
    {
        var b = new LowPolyMeshBuilder();
        var t = s.legThickness * 0.85f;
        b.Box(new Vector3(0f, -length * 0.5f, 0f), new Vector3(t, length, t), Quaternion.Identity, s.fur, s.fur);
        // Paw or hoof, a little forward.
        b.Box(new Vector3(0f, -length + t * 0.2f, t * 0.2f), new Vector3(t * 1.2f, t * 0.4f, t * 1.5f), s.dark);
        return b.Build(s.name + "Lower");
    }

    private static Mesh BootMesh(float length)
    {
        var b = new LowPolyMeshBuilder();
        b.Box(new Vector3(0f, -length * 0.5f, 0f), new Vector3(0.14f, length, 0.15f), Quaternion.Identity, Armour, Armour);
        b.Box(new Vector3(0f, -length - 0.04f, 0.05f), new Vector3(0.16f, 0.1f, 0.28f), ArmourDark);
        return b.Build("TrooperBoot");
    }

    private static Mesh TrooperTorso()
    {
        var b = new LowPolyMeshBuilder();
        b.Box(new Vector3(0f, 0.28f, 0f), new Vector3(0.5f, 0.56f, 0.28f), Quaternion.Identity, Armour, Armour);
        b.Box(new Vector3(0f, 0.36f, 0.15f), new Vector3(0.34f, 0.26f, 0.04f), ArmourDark);
        b.Box(new Vector3(0f, 0.3f, -0.2f), new Vector3(0.36f, 0.4f, 0.14f), ArmourDark);
        return b.Build("TrooperTorso");
    }

    private static Mesh TrooperHead()
    {
        var b = new LowPolyMeshBuilder();
        b.Box(new Vector3(0f, 0.14f, 0f), new Vector3(0.28f, 0.3f, 0.3f), Quaternion.Identity, Armour, Armour);
        b.Box(new Vector3(0f, 0.16f, 0.15f), new Vector3(0.22f, 0.08f, 0.03f), Visor);
        return b.Build("TrooperHead");
    }

    private static Mesh TrooperBlaster()
    {
        var b = new LowPolyMeshBuilder();
        b.Box(new Vector3(0f, 0f, 0.12f), new Vector3(0.07f, 0.1f, 0.42f), ArmourDark);
        b.Box(new Vector3(0f, 0.02f, 0.34f), new Vector3(0.04f, 0.04f, 0.06f), Visor);
        return b.Build("TrooperBlaster");
    }

    private static Mesh Block(Vector3 size, Vector3 center, Color color)
    {
        var b = new LowPolyMeshBuilder();
        b.Box(center, size, color);
        return b.Build("Block");
    }

    private static Mesh Cached(string key, Func<Mesh> build) => Cache.Get(key, build);
}
