using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;
using Downhill.Game.Course;
using Downhill.Game.Scenes.Models;
using Downhill.Game.Skiers;

namespace Downhill.Game.Scenes.Screens;

/// <summary>
/// A practice board that keeps pace a little ahead of the skier, for showing the gun at work
/// (`--screen firing`): the skier aims at it and the driver holds the trigger. It takes the hits
/// but never falls.
/// </summary>
public sealed class PracticeTarget : Component
{
    public Skier? skier;
    public Vector3 lead = new(1f, 0f, 14f);

    public static PracticeTarget Place(Skier skier)
    {
        var go = new GameObject("PracticeTarget");
        var model = new GameObject("Model");
        model.transform.SetParent(go.transform, false);
        var r = model.AddComponent<MeshRenderer>();
        r.mesh = WeaponModels.PracticeTarget();
        r.material = ItemMaterials.VertexLit;
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 1.2f, 0f);
        box.size = new Vector3(1.25f, 1.25f, 0.2f);
        go.AddComponent<Health>().invincible = true;
        var aim = new GameObject("AimSpot");
        aim.transform.SetParent(go.transform, false);
        aim.transform.localPosition = new Vector3(0f, 1.2f, 0f);
        var target = go.AddComponent<PracticeTarget>();
        target.skier = skier;
        target.Follow();
        skier.SetTarget(aim.transform);
        return target;
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (skier is null) return;
        var p = skier.position + lead;
        p.Y = SkiSpawner.Elevation(p, SkiSpawner.LayerTerrain | SkiSpawner.LayerRamp);
        transform.position = p;
    }
}
