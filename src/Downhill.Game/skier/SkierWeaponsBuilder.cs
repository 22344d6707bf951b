using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Effects;
using Downhill.Engine.Rendering;
using Downhill.Game.Scenes.Models;

namespace Downhill.Game.Skiers;

/// <summary>
/// Arms a skier: a muzzle socket at the tip of the rifle's barrel (a named child; on a figure
/// without a rifle it sits in front of the chest), the effects controller with the rifle's
/// settings, the laser sight and the switch that fires.
/// </summary>
public static class SkierWeaponsBuilder
{
    public const string MuzzleSocketName = "MuzzleSocket";
    public const string RifleBoneName = "Rifle";
    public const string ChestBoneName = "Spine";
    /// <summary>The barrel runs along the rifle's -y and ends 0.56 from its grip.</summary>
    public static readonly Vector3 RifleMuzzleOffset = new(0f, -0.58f, 0.01f);
    public static readonly Vector3 ChestOffset = new(0.22f, 0.32f, 0.45f);

    /// <summary>Ten shots a second of 30 each: four hits bring down a full-health enemy.</summary>
    public static ProjectileWeapon Rifle() => new()
    {
        name = "Rifle",
        projectileTemplate = ProjectileTemplate,
        fireRate = 10f,
        speed = 160f,
        force = 30f,
        lifetime = 1.2f,
        poolSize = 16,
        muzzleFlashTime = 0.04f,
    };

    public static readonly ObjectTemplate ProjectileTemplate = new("SkierShot", static () =>
    {
        var go = new GameObject("SkierShot");
        var tracer = go.AddComponent<LineRenderer>();
        tracer.material = WeaponModels.Tracer;
        tracer.SetWidth(0.03f, 0.09f);
        tracer.SetColors(new Color(1f, 0.45f, 0.05f, 0f), new Color(1f, 0.75f, 0.15f, 1f));
        go.AddComponent<ProjectileOverride>();
        return go;
    });

    public static readonly ObjectTemplate HitPuffTemplate = new("HitPuff", static () =>
    {
        var go = new GameObject("HitPuff");
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = WeaponModels.HitPuff();
        r.material = WeaponModels.Glow;
        r.shadowCasting = ShadowCasting.Off;
        go.AddComponent<ImpactPuff>();
        return go;
    });

    /// <summary>Adds the gun to <paramref name="skier"/>, whose figure's bones are <paramref name="bones"/>.</summary>
    public static SkierWeapons AddTo(Skier skier)
    {
        var root = skier.gameObject;
        // Whatever a shot may strike looks up its damage handler now, not at the first hit.
        World.Current.Messages.Declare(ProjectileOverride.DamageMessage);
        var socket = new GameObject(MuzzleSocketName);
        PlaceSocket(socket.transform, root.transform);
        socket.AddComponent<MuzzleAim>().skier = skier;

        var flash = new GameObject("MuzzleFlash");
        flash.transform.SetParent(socket.transform, false);
        var flashRenderer = flash.AddComponent<MeshRenderer>();
        flashRenderer.mesh = WeaponModels.MuzzleFlash();
        flashRenderer.material = WeaponModels.Glow;
        flashRenderer.shadowCasting = ShadowCasting.Off;

        var dot = new GameObject("LaserDot");
        var dotRenderer = dot.AddComponent<MeshRenderer>();
        dotRenderer.mesh = WeaponModels.LaserDot();
        dotRenderer.material = WeaponModels.Glow;
        dotRenderer.shadowCasting = ShadowCasting.Off;
        dot.SetActive(false);
        var laser = socket.AddComponent<LaserScript>();
        laser.laserTexture = WeaponModels.LaserTexture();
        laser.laserCircle = dot;

        var fx = root.AddComponent<EffectsController>();
        fx.weapons.Add(Rifle());
        fx.muzzleSocket = socket.transform;
        fx.muzzleFlash = flash;
        fx.hitPuffTemplate = HitPuffTemplate;
        fx.ownerRoot = root.transform;

        var weapons = root.AddComponent<SkierWeapons>();
        weapons.fxController = fx;
        if (skier.simpleRagdoll_SR?.ragdoll is { } ragdoll) MirrorSocket(ragdoll.transform);
        return weapons;
    }

    /// <summary>
    /// The ragdoll pairs its transforms with the body's one by one, so it carries empty stand-ins of
    /// the socket and its flash at the same place in its hierarchy.
    /// </summary>
    public static void MirrorSocket(Transform ragdollRoot)
    {
        var socket = new GameObject(MuzzleSocketName);
        PlaceSocket(socket.transform, ragdollRoot);
        new GameObject("MuzzleFlash").transform.SetParent(socket.transform, false);
    }

    private static void PlaceSocket(Transform socket, Transform figure)
    {
        if (Find(figure, RifleBoneName) is { } rifle)
        {
            socket.SetParent(rifle, false);
            socket.localPosition = RifleMuzzleOffset;
            return;
        }
        socket.SetParent(Find(figure, ChestBoneName) ?? figure, false);
        socket.localPosition = ChestOffset;
    }

    private static Transform? Find(Transform t, string name)
    {
        if (t.name == name) return t;
        for (var i = 0; i < t.childCount; i++)
        {
            if (Find(t.GetChild(i), name) is { } found) return found;
        }
        return null;
    }
}
