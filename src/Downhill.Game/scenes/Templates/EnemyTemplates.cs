using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Animation;
using Downhill.Engine.Audio;
using Downhill.Engine.Navigation;
using Downhill.Engine.Physics;
using Downhill.Game.Course;
using Downhill.Game.Enemies;
using Downhill.Game.Scenes.Models;
using Downhill.Game.Skiers;

namespace Downhill.Game.Scenes.Templates;

/// <summary>
/// The chasers as pooled templates. Each is one object tagged "Enemy" that carries its kind, its
/// animator (the skeleton below it), its voice, a health, a crashing trigger for the skier and a
/// solid body for shots and for the other animals' probes; in front sit the three forward probes,
/// fanned out, and on the flanks the two side probes; the aim point is the middle of the body.
/// Their colliders stay on at any distance, since they are shot at from afar.
/// </summary>
public static class EnemyTemplates
{
    public const string TagEnemy = EnemyBase.TagEnemy;
    public const float ProbeFanDegrees = 20f;

    public static readonly ObjectTemplate Bear = new("EnemyBear", () => BuildQuadruped<EnemyBear>("Bear", AnimalModels.Bear(), EnemySounds.BearRoar, CrashCause.Bear));
    public static readonly ObjectTemplate Wolf = new("EnemyWolf", () => BuildQuadruped<EnemyWolf>("Wolf", AnimalModels.Wolf(), EnemySounds.WolfHowl, CrashCause.Wolf));
    public static readonly ObjectTemplate Tiger = new("EnemyTiger", () => BuildQuadruped<EnemyTiger>("Tiger", AnimalModels.Tiger(), EnemySounds.TigerGrowl, CrashCause.Tiger));
    public static readonly ObjectTemplate SciFiCharacter = new("EnemySciFiCharacter", BuildTrooper);
    public static readonly ObjectTemplate NavBear = new("Bear", BuildNavBear);
    public static readonly ObjectTemplate Boar = new("Boar", BuildBoar);
    public static readonly ObjectTemplate OutOfBoundsTiger = new("TigerOutOfBounds", BuildOutOfBoundsTiger);

    /// <summary>Full size of each kind's body block (width, height, length), from the models.</summary>
    public static Vector3 BodySize(string kind) => kind switch
    {
        "Bear" => new Vector3(0.95f, 1.6f, 2.2f),
        "Boar" => new Vector3(0.6f, 1f, 1.7f),
        "Wolf" => new Vector3(0.45f, 1.2f, 1.8f),
        "Tiger" => new Vector3(0.6f, 1.4f, 2.3f),
        _ => new Vector3(0.6f, 1.8f, 0.5f),
    };

    /// <summary>The parts every chaser shares: root, colliders, crash, health, voice, probes and aim point.</summary>
    public static GameObject Body(string name, string kind, GameObject model, AudioClip voice, CrashCause cause, out Transform aim, bool canDie = true, bool pooled = true)
    {
        var root = new GameObject(name) { tag = TagEnemy };
        if (pooled)
        {
            var despawn = root.AddComponent<SkiDespawn>();
            despawn.itemMoves = true;
            despawn.autoDisableColliders = false;
            despawn.autoDisableTriggers = false;
        }
        model.transform.SetParent(root.transform, false);
        var size = BodySize(kind);
        var solid = root.AddComponent<BoxCollider>();
        solid.center = new Vector3(0f, size.Y * 0.5f, 0f);
        solid.size = size;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0f, size.Y * 0.5f, size.Z * 0.1f);
        trigger.size = size * 0.9f;
        var hit = root.AddComponent<SkierHit>();
        hit.skierCrash = true;
        hit.shakeDegrees = 0f;
        hit.crashCause = cause;
        if (canDie)
        {
            var health = root.AddComponent<Health>();
            health.dieSignals.Add(root, "OnDie");
        }
        var audio = root.AddComponent<AudioSource>();
        audio.clip = voice;
        audio.playOnAwake = false;
        audio.loop = false;
        var aimObject = new GameObject("AimSpot");
        aimObject.transform.SetParent(root.transform, false);
        aimObject.transform.localPosition = new Vector3(0f, size.Y * 0.6f, 0f);
        aim = aimObject.transform;
        return root;
    }

    private static Transform Probe(GameObject root, string name, Vector3 localPosition, float yawDegrees)
    {
        var probe = new GameObject(name);
        probe.transform.SetParent(root.transform, false);
        probe.transform.localPosition = localPosition;
        probe.transform.localRotation = MathUtil.FromEulerDegrees(0f, yawDegrees, 0f);
        return probe.transform;
    }

    /// <summary>Wires the probes of an <see cref="EnemyBase"/> just ahead of and beside the body.</summary>
    public static void Probes(EnemyBase enemy, GameObject root, Vector3 size)
    {
        var y = MathF.Max(0.6f, size.Y * 0.4f);
        // Far enough out that a probe never starts inside the animal's own body.
        var front = size.Z * 0.5f + 0.7f;
        var side = size.X * 0.5f + 0.7f;
        enemy.rayFrontLeftTransform = Probe(root, "RayFrontLeft", new Vector3(-side * 0.5f, y, front), -ProbeFanDegrees);
        enemy.rayFrontCenterTransform = Probe(root, "RayFrontCenter", new Vector3(0f, y, front), 0f);
        enemy.rayFrontRightTransform = Probe(root, "RayFrontRight", new Vector3(side * 0.5f, y, front), ProbeFanDegrees);
        enemy.raySideLeftTransform = Probe(root, "RaySideLeft", new Vector3(-side, y, 0f), -90f);
        enemy.raySideRightTransform = Probe(root, "RaySideRight", new Vector3(side, y, 0f), 90f);
    }

    private static GameObject BuildQuadruped<T>(string kind, GameObject model, AudioClip voice, CrashCause cause) where T : EnemyBase, new()
    {
        var root = Body("Enemy" + kind, kind, model, voice, cause, out var aim);
        var size = BodySize(kind);
        var animator = root.AddComponent<Animator>();
        animator.clips = QuadrupedClips(kind);
        var enemy = root.AddComponent<T>();
        enemy.aimSpot = aim;
        enemy.animator = animator;
        Probes(enemy, root, size);
        return root;
    }

    /// <summary>The clip table of a four-legged kind, bound to its model's proportions.</summary>
    public static AnimationClip?[] QuadrupedClips(string kind)
    {
        var back = AnimalModels.BackHeight(kind);
        var width = BodySize(kind).X;
        var bodyHeight = kind switch { "Bear" => 0.95f, "Boar" => 0.62f, "Wolf" => 0.5f, _ => 0.7f };
        return AnimalClips.Quadruped(kind, back - bodyHeight * 0.5f, bodyHeight, width);
    }

    private static NavMeshAgent Agent(GameObject root, string kind)
    {
        var agent = root.AddComponent<NavMeshAgent>();
        agent.radius = BodySize(kind).X * 0.6f;
        agent.height = BodySize(kind).Y;
        agent.angularSpeed = 360f;
        agent.speed = AnimalClips.RunSpeed(kind);
        return agent;
    }

    private static Animator QuadrupedAnimator(GameObject root, string kind, bool rootMotion)
    {
        var animator = root.AddComponent<Animator>();
        animator.clips = QuadrupedClips(kind);
        animator.applyRootMotion = rootMotion;
        return animator;
    }

    private static GameObject BuildNavBear()
    {
        var root = Body("Bear", "Bear", AnimalModels.Bear(), EnemySounds.BearRoar, CrashCause.Bear, out var aim);
        var animator = QuadrupedAnimator(root, "Bear", true);
        var agent = Agent(root, "Bear");
        var bear = root.AddComponent<Bear>();
        bear.aimSpot = aim;
        bear.animator = animator;
        bear.navMeshAgent = agent;
        // The grid lies on the ground itself, so the bear needs no lift above a flat plane.
        bear.flatPlaneNaveMesh = false;
        return root;
    }

    private static GameObject BuildBoar()
    {
        var root = Body("Boar", "Boar", AnimalModels.Boar(), EnemySounds.BoarSqueal, CrashCause.Boar, out var aim);
        var animator = QuadrupedAnimator(root, "Boar", false);
        var agent = Agent(root, "Boar");
        var boar = root.AddComponent<Boar>();
        boar.aimSpot = aim;
        boar.animator = animator;
        boar.navMeshAgent = agent;
        return root;
    }

    private static GameObject BuildOutOfBoundsTiger()
    {
        // Nothing can shoot this tiger dead: it has no health.
        var root = Body("TigerOutOfBounds", "Tiger", AnimalModels.Tiger(), EnemySounds.TigerGrowl, CrashCause.Tiger, out _, canDie: false);
        var animator = QuadrupedAnimator(root, "Tiger", false);
        var agent = Agent(root, "Tiger");
        var tiger = root.AddComponent<TigerOutOfBounds>();
        tiger.animator = animator;
        tiger.navMeshAgent = agent;
        return root;
    }

    private static GameObject BuildTrooper()
    {
        var root = Body("EnemySciFiCharacter", "Trooper", AnimalModels.SciFiCharacter(), EnemySounds.TrooperShot, CrashCause.Alien, out var aim);
        var layered = root.AddComponent<LayeredAnimation>();
        var enemy = root.AddComponent<EnemySciFiCharacter>();
        enemy.aimSpot = aim;
        enemy._AnimationLayer = layered;
        enemy._Idle = TrooperClips.Idle;
        enemy._Walk = TrooperClips.Walk;
        enemy._Run = TrooperClips.Run;
        enemy._Flinch = TrooperClips.Flinch;
        enemy._Attack = TrooperClips.Attack;
        enemy._Celebrate = TrooperClips.Celebrate;
        enemy._Die = TrooperClips.Die;
        Probes(enemy, root, BodySize("Trooper"));
        return root;
    }
}
