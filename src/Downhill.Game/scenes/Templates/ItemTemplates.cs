using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Navigation;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;
using Downhill.Game.Course;
using Downhill.Game.Scenes.Models;
using Downhill.Game.Skiers;

namespace Downhill.Game.Scenes.Templates;

/// <summary>
/// The object templates of the course furniture. Each one carries a <see cref="SkiDespawn"/> so it
/// can go back to its pool, and colliders on the layer the ground rays expect: ramps, hills and
/// drifts are ridden over (ramp layer), rocks stop the camera's ray (rock layer). Things that
/// crash the skier carry a trigger and a crashing <see cref="SkierHit"/>; gates and torches pay
/// points instead and only wobble. Parts that shake sit on a child, so the shake never fights
/// the yaw the object was placed with.
/// </summary>
public static class ItemTemplates
{
    public const string TagTree = "Tree";
    public const string TagRock = "Rock";
    public const string TagRamp = "Ramp";
    public const string TagFence = "Fence";
    public const string TagGate = "Gate";
    public const string TagTorch = "Torch";
    public const string TagHill = "Hill";
    public const string TagSnow = "Snow";

    /// <summary>Layer numbers behind the spawner's masks.</summary>
    public const int LayerRampIndex = 22;
    public const int LayerRockIndex = 23;

    public const float GateScore = 100f;
    public const float TorchScore = 10f;

    /// <summary>Trees from small to tall, in the order the tree sets expect.</summary>
    public static readonly ObjectTemplate[] Trees = Make(ItemModels.TreeHeights.Length, i => new ObjectTemplate("Tree" + i, () => BuildTree(i)));
    public static readonly ObjectTemplate[] Rocks = Make(3, i => new ObjectTemplate("Rock" + i, () => BuildRock(i)));
    public static readonly ObjectTemplate[] Ramps = Make(ItemModels.RampSizes.Length, i => new ObjectTemplate("Ramp" + i, () => BuildRamp(i)));
    public static readonly ObjectTemplate[] Gates =
    {
        new("GateRed", () => BuildGate(true)),
        new("GateBlue", () => BuildGate(false)),
    };
    public static readonly ObjectTemplate Fence = new("Fence", BuildFence);
    public static readonly ObjectTemplate[] Hills = Make(2, i => new ObjectTemplate("Hill" + i, () => BuildHill(i)));
    public static readonly ObjectTemplate SnowDrift = new("SnowDrift", BuildSnowDrift);
    public static readonly ObjectTemplate Torch = new("Torch", BuildTorch);

    private static ObjectTemplate[] Make(int count, Func<int, ObjectTemplate> make)
    {
        var list = new ObjectTemplate[count];
        for (var i = 0; i < count; i++) list[i] = make(i);
        return list;
    }

    private static GameObject Root(string name, string tag, int layer = 0)
    {
        var root = new GameObject(name) { tag = tag, layer = layer };
        root.AddComponent<SkiDespawn>();
        return root;
    }

    /// <summary>A child that draws a mesh; its layer follows the parent so rays see one object.</summary>
    private static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 localPosition = default)
    {
        var part = new GameObject(name) { layer = parent.layer };
        part.transform.SetParent(parent.transform, false);
        part.transform.localPosition = localPosition;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.material = material;
        return part;
    }

    private static SkierHit Crashing(GameObject root, Transform? shake, float shakeDegrees, CrashCause cause)
    {
        // What crashes the skier also blocks the animals' ways while it stands on the course.
        root.AddComponent<NavMeshObstacle>();
        var hit = root.AddComponent<SkierHit>();
        hit.skierCrash = true;
        hit.crashCause = cause;
        hit.itemToShake = shake;
        hit.shakeDegrees = shakeDegrees;
        hit.shakeVector = new Vector3(1f, 0f, 0.6f);
        return hit;
    }

    private static GameObject BuildTree(int size)
    {
        var height = ItemModels.TreeHeights[size];
        var root = Root("Tree" + size, TagTree);
        var model = Part(root, "Model", ItemModels.Tree(size), ItemMaterials.VertexLit);
        // The crash volume is the trunk and the dense middle of the crown; brushing a branch tip is forgiven.
        var trigger = root.AddComponent<CapsuleCollider>();
        trigger.isTrigger = true;
        trigger.radius = MathF.Max(0.35f, height * 0.12f);
        trigger.height = height * 0.8f;
        trigger.center = new Vector3(0f, height * 0.4f, 0f);
        Crashing(root, model.transform, 4f, CrashCause.Tree);
        return root;
    }

    private static GameObject BuildRock(int variant)
    {
        var root = Root("Rock" + variant, TagRock, LayerRockIndex);
        var mesh = ItemModels.Rock(variant);
        var model = Part(root, "Model", mesh, ItemMaterials.VertexLit);
        var above = Bounds.FromMinMax(new Vector3(mesh.bounds.min.X, 0f, mesh.bounds.min.Z), mesh.bounds.max);
        var solid = root.AddComponent<BoxCollider>();
        solid.center = above.center;
        solid.size = above.size * 0.9f;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = above.center;
        trigger.size = above.size * 0.8f;
        Crashing(root, model.transform, 0f, CrashCause.Rock);
        return root;
    }

    private static GameObject BuildRamp(int variant)
    {
        var root = Root("Ramp" + variant, TagRamp, LayerRampIndex);
        var mesh = ItemModels.Ramp(variant);
        var model = Part(root, "Model", mesh, ItemMaterials.VertexLit);
        // The skier's ground ray follows the faces themselves, so the run-up and the lip throw it.
        var surface = model.AddComponent<MeshCollider>();
        surface.sharedMesh = mesh;
        var align = root.AddComponent<GroundAlign>();
        align.body = model.transform;
        align.halfLength = ItemModels.RampSizes[variant].X * 0.5f;
        return root;
    }

    private static GameObject BuildGate(bool red)
    {
        var root = Root(red ? "GateRed" : "GateBlue", TagGate);
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        body.AddComponent<OnEnableResetGate>();
        var half = ItemModels.GatePoleSpacing * 0.5f;
        Part(body, "Pole1", ItemModels.GatePole(red), ItemMaterials.VertexLit, new Vector3(-half, 0f, 0f));
        Part(body, "Pole2", ItemModels.GatePole(red), ItemMaterials.VertexLit, new Vector3(half, 0f, 0f));
        Part(body, "Banner", ItemModels.GateBanner(red), ItemMaterials.VertexLit);
        // Passing between the poles pays; the gate sways as the skier brushes through.
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0f, 1f, 0f);
        trigger.size = new Vector3(ItemModels.GatePoleSpacing - 0.4f, 2f, 0.8f);
        var hit = root.AddComponent<SkierHit>();
        hit.skierCrash = false;
        hit.scoreOnHit = GateScore;
        hit.itemToShake = body.transform;
        hit.shakeDegrees = 12f;
        hit.shakeVector = Vector3.UnitX;
        return root;
    }

    private static GameObject BuildFence()
    {
        var root = Root("Fence", TagFence);
        var half = ItemModels.FenceLength * 0.5f;
        var pole1 = Part(root, "Pole1", ItemModels.FencePole(), ItemMaterials.VertexLit, new Vector3(0f, 0f, -half));
        var pole2 = Part(root, "Pole2", ItemModels.FencePole(), ItemMaterials.VertexLit, new Vector3(0f, 0f, half));
        var board1 = Part(root, "Board1", ItemModels.FenceBoard(), ItemMaterials.VertexLit, new Vector3(0f, ItemModels.FenceBoardLow, 0f));
        var board2 = Part(root, "Board2", ItemModels.FenceBoard(), ItemMaterials.VertexLit, new Vector3(0f, ItemModels.FenceBoardHigh, 0f));
        var place = root.AddComponent<FenceAutoPlace>();
        place.pole1 = pole1.transform;
        place.pole2 = pole2.transform;
        place.board1 = board1.transform;
        place.board2 = board2.transform;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0f, 0.6f, 0f);
        trigger.size = new Vector3(0.5f, 1.3f, ItemModels.FenceLength);
        // The hit resets the pose of what it shakes each time the fence leaves the pool; an empty
        // pivot keeps it away from the root's placed yaw and from the parts the placer has laid.
        var pivot = new GameObject("Pivot");
        pivot.transform.SetParent(root.transform, false);
        Crashing(root, pivot.transform, 0f, CrashCause.Fence);
        return root;
    }

    private static GameObject BuildHill(int variant)
    {
        var root = Root("Hill" + variant, TagHill, LayerRampIndex);
        var mesh = ItemModels.Hill(variant);
        Part(root, "Model", mesh, ItemMaterials.VertexLit);
        var surface = root.AddComponent<MeshCollider>();
        surface.sharedMesh = mesh;
        return root;
    }

    private static GameObject BuildSnowDrift()
    {
        var root = Root("SnowDrift", TagSnow, LayerRampIndex);
        var mesh = ItemModels.SnowDrift();
        var model = Part(root, "Model", mesh, ItemMaterials.VertexLit);
        var surface = model.AddComponent<MeshCollider>();
        surface.sharedMesh = mesh;
        var align = root.AddComponent<GroundAlign>();
        align.body = model.transform;
        align.halfLength = mesh.bounds.extents.Z * 0.8f;
        return root;
    }

    private static GameObject BuildTorch()
    {
        var root = Root("Torch", TagTorch);
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        body.AddComponent<OnEnableResetGate>();
        Part(body, "Pole", ItemModels.TorchPole(), ItemMaterials.VertexLit);
        var flame = Part(body, "Flame", ItemModels.TorchFlame(), ItemMaterials.Flame);
        flame.GetComponent<MeshRenderer>()!.shadowCasting = ShadowCasting.Off;
        var trigger = root.AddComponent<CapsuleCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.35f;
        trigger.height = ItemModels.TorchHeight + 0.6f;
        trigger.center = new Vector3(0f, (ItemModels.TorchHeight + 0.6f) * 0.5f, 0f);
        var hit = root.AddComponent<SkierHit>();
        hit.skierCrash = false;
        hit.scoreOnHit = TorchScore;
        hit.itemToShake = body.transform;
        hit.shakeDegrees = 15f;
        hit.shakeVector = Vector3.UnitX;
        return root;
    }
}
