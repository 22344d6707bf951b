/*
 * Assembles the landing scene as a tree of objects and hands each component the references and
 * poses it needs; the flying, opening and swivelling are left to those components. Build works in
 * order of dependency: the music and the bear's marks come first, then the bear and the ship that
 * refer to them, then the flight path that needs the finished ship. The small helpers stack: Child
 * makes a placed object, Part adds a hull-coloured mesh, and Glowing and Element each build on
 * Part.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Animation;
using Downhill.Engine.Audio;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;
using Downhill.Game.Core;
using Downhill.Game.Enemies;
using Downhill.Game.Scenes.Models;
using Downhill.Game.Skiers;

namespace Downhill.Game.Scenes.Templates;

/// <summary>
/// Stages the dropship landing on the level that asks for it: the music, the herald bear with its
/// three marks, the ship assembled from its parts (hull elements, four swivelling engines and two
/// tail engines with flaps, two pods with doors, landing legs, two drop-pod clamps with their pods,
/// running lights) and its flight path, and in test mode the bench control.
/// </summary>
public sealed class DropshipStageBuilder : ILevelBuilder
{
    public void BuildLevel(LevelBuildContext context)
    {
        // Levels without the flag get no stage objects.
        if (!context.definition.stageDropship) return;
        Build(context.levelObject.transform);
    }

    /// <summary>Builds the whole stage below <paramref name="parent"/>; returns its root.</summary>
    public static GameObject Build(Transform parent)
    {
        var stageObject = new GameObject("DropshipStage");
        stageObject.transform.SetParent(parent, false);
        var stage = stageObject.AddComponent<DropshipStage>();

        var musicObject = Child(stageObject, "DropShipMusic", Vector3.Zero);
        var source = musicObject.AddComponent<AudioSource>();
        source.clip = DropShipTrack.Track;
        source.isMusic = true;
        // The clip must not start with the level, so the source is only prepared here and handed
        // to DropShipMusic.
        source.playOnAwake = false;
        source.loop = false;
        var music = musicObject.AddComponent<DropShipMusic>();
        music.audioSource = source;

        // The marks must exist before BuildBear runs, because it copies these three references
        // from the stage. All of them begin at the stage's own origin.
        stage.bearStart = Child(stageObject, "BearStart", Vector3.Zero).transform;
        stage.bearStand = Child(stageObject, "BearStand", Vector3.Zero).transform;
        stage.bearStop = Child(stageObject, "BearStop", Vector3.Zero).transform;

        var bear = BuildBear(stage, music);
        bear.transform.SetParent(stageObject.transform, false);

        // The start mark lies 400 up and 400 behind the stage's origin. The ship is not moved
        // there here; its movement component only receives the mark.
        var shipStart = Child(stageObject, "ShipStart", new Vector3(0f, 400f, -400f));
        var ship = BuildShip(music, out var controller, out var movement);
        ship.transform.SetParent(stageObject.transform, false);
        movement.startPosition = shipStart.transform;

        // The path needs the ship, the music and the element controller, so it is wired after
        // BuildShip has returned.
        var pathObject = Child(stageObject, "FlightPath", Vector3.Zero);
        var path = pathObject.AddComponent<DropShipFlightPath>();
        path.ship = ship.transform;
        path.music = music;
        path.elementController = controller;
        // Switched off once it is wired; the movement component gets its transform all the same.
        pathObject.SetActive(false);
        movement.dropShipPath = pathObject.transform;

        var bench = Child(stageObject, "DropshipTesting", Vector3.Zero);
        bench.AddComponent<DisableNotTestMode>();
        var testing = bench.AddComponent<DropshipTesting>();
        testing.dropship = ship;

        // Bear and ship are the same objects that were parented above, listed here for the stage
        // in that order.
        stage.cast = new[] { bear, ship };
        return stageObject;
    }

    private static GameObject BuildBear(DropshipStage stage, DropShipMusic music)
    {
        // Unlike the pooled chasers, this bear gets no SkiDespawn. It keeps the default canDie, so
        // Body still gives it a Health that signals OnDie to the root.
        var root = EnemyTemplates.Body("DropShipBear", "Bear", AnimalModels.Bear(), EnemySounds.BearRoar, CrashCause.Bear, out var aim, pooled: false);
        var animator = root.AddComponent<Animator>();
        animator.clips = EnemyTemplates.QuadrupedClips("Bear");
        var bear = root.AddComponent<DropShipBear>();
        bear.aimSpot = aim;
        bear.animator = animator;
        bear.dropShipMusic = music;
        bear.startPosition = stage.bearStart;
        bear.standPosition = stage.bearStand;
        bear.stopPosition = stage.bearStop;
        // For the bear's size of 0.95 by 1.6 by 2.2 this puts the probes 0.64 up, the front ones
        // 1.8 ahead and the side ones 1.175 out.
        EnemyTemplates.Probes(bear, root, EnemyTemplates.BodySize("Bear"));
        return root;
    }

    private static GameObject BuildShip(DropShipMusic music, out DropshipElementController controller, out DropShipMovement movement)
    {
        var ship = new GameObject("Dropship");
        controller = ship.AddComponent<DropshipElementController>();
        movement = ship.AddComponent<DropShipMovement>();
        movement.dropShipMusic = music;
        movement.dropshipElementController = controller;
        // Heights below are counted up from the belly, so the ship's local zero lies one belly
        // height under the hull. The nose points along +Z.
        const float belly = DropshipModels.BellyHeight;
        const float halfWidth = DropshipModels.HullWidth * 0.5f;
        const float length = DropshipModels.HullLength;

        // Only the five parts made through Element carry the damage materials; those made through
        // Part or Glowing have a single look.
        Element(ship, "Fuselage", DropshipModels.Fuselage, new Vector3(0f, belly, 0f), Quaternion.Identity);
        Element(ship, "Cockpit", DropshipModels.Cockpit, new Vector3(0f, belly + DropshipModels.HullHeight * 0.9f, length * 0.36f), Quaternion.Identity);
        Element(ship, "WingRight", DropshipModels.Wing, new Vector3(halfWidth, belly + 1.4f, -1f), Quaternion.Identity);
        // A half turn about Y lets the same wing mesh serve the left side. It negates X and Z, so
        // the wing's front and back edges change places too.
        Element(ship, "WingLeft", DropshipModels.Wing, new Vector3(-halfWidth, belly + 1.4f, -1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        Element(ship, "Fin", DropshipModels.Fin, new Vector3(0f, belly + DropshipModels.HullHeight, -length * 0.38f), Quaternion.Identity);

        var exhausts = new List<Transform>();
        // Wing engines swivel from pushing forward to lifting straight up.
        float[] engineX = { halfWidth + 3.2f, halfWidth + 6.3f, -(halfWidth + 3.2f), -(halfWidth + 6.3f) };
        for (var i = 0; i < engineX.Length; i++)
        {
            // The exhaust is a child of this pivot and swivels with it: a pitch of -90 degrees
            // carries it from 2 behind the pivot to 2 below.
            var pivot = Part(ship, "Engine" + i, DropshipModels.Nacelle, new Vector3(engineX[i], belly + 1.4f, -0.6f));
            var engine = pivot.AddComponent<RotaryEngineController>();
            engine.HasRotation = true;
            engine.NormalRotationEulers = Vector3.Zero;
            engine.AlternateRotationEulers = new Vector3(-90f, 0f, 0f);
            exhausts.Add(Glowing(pivot, "Exhaust", DropshipModels.Exhaust, new Vector3(0f, 0f, -2f)).transform);
        }
        // Tail engines stay put; their flaps tilt down for the landing.
        for (var i = 0; i < 2; i++)
        {
            var x = i == 0 ? 1.2f : -1.2f;
            var block = Part(ship, "TailEngine" + i, DropshipModels.Nacelle, new Vector3(x, belly + 1.2f, -length * 0.46f));
            var engine = block.AddComponent<RotaryEngineController>();
            engine.HasRotation = false;
            engine.IsCatEngine = true;
            var flaps = new Transform[3];
            // The three flaps sit one above the other behind the block, at heights 0.5, 0 and
            // -0.5.
            for (var k = 0; k < flaps.Length; k++) flaps[k] = Part(block, "Flap" + k, DropshipModels.Flap, new Vector3(0f, 0.5f - k * 0.5f, -2.05f)).transform;
            engine.CatEngineParts = flaps;
            exhausts.Add(Glowing(block, "Exhaust", DropshipModels.Exhaust, new Vector3(0f, 0f, -2.1f)).transform);
        }
        // Six exhausts in the order they were built: the four wing engines first, then the two
        // tail engines.
        movement.dropShipEngines = exhausts.ToArray();

        // Pods on both flanks, each with two doors on its outer side that drop open.
        for (var i = 0; i < 2; i++)
        {
            // The sign mirrors a pod and its doors: +1 is the side of WingRight, -1 that of
            // WingLeft.
            var side = i == 0 ? 1f : -1f;
            var podObject = Part(ship, "Pod" + i, DropshipModels.Pod, new Vector3(side * (halfWidth + DropshipModels.PodWidth * 0.5f + 0.1f), belly + 0.4f, 2f));
            var pod = podObject.AddComponent<DropshipPodController>();
            var doors = new PodDoor[2];
            for (var k = 0; k < 2; k++)
            {
                // The hinge sits on the pod's outer face, a pod height below its origin, with the
                // two doors 0.22 of the pod's length before and behind the middle.
                var hinge = Part(podObject, "Door" + k, DropshipModels.Door, new Vector3(side * DropshipModels.PodWidth * 0.5f, -DropshipModels.PodHeight, (k == 0 ? 1f : -1f) * DropshipModels.PodLength * 0.22f));
                hinge.transform.localScale = new Vector3(1f, 1f, 0.5f);
                var door = hinge.AddComponent<PodDoor>();
                door.ClosedRotationEulers = Vector3.Zero;
                // The sign makes both pods open outwards: on the right, -100 degrees about Z
                // swings a line pointing up from the hinge to the outside and 10 degrees below
                // level.
                door.OpenRotationEulers = new Vector3(0f, 0f, -100f * side);
                doors[k] = door;
            }
            pod.PodDoors = doors;
        }

        // Landing legs: a nose leg and two main legs, folded back in flight.
        var gearObject = Child(ship, "LandingGear", Vector3.Zero);
        var gear = gearObject.AddComponent<LandingGearController>();
        Vector3[] legAt = { new(0f, belly, length * 0.3f), new(1.6f, belly, -length * 0.2f), new(-1.6f, belly, -length * 0.2f) };
        // The three arrays run in parallel: entry i of the up and down poses belongs to leg i, so
        // a new leg needs an entry in each.
        var legs = new Transform[legAt.Length];
        var up = new Vector3[legAt.Length];
        var down = new Vector3[legAt.Length];
        for (var i = 0; i < legAt.Length; i++)
        {
            legs[i] = Part(gearObject, "Leg" + i, DropshipModels.Leg, legAt[i]).transform;
            // A pitch of 90 degrees turns a line hanging straight down so that it points to the
            // tail; zero leaves it hanging.
            up[i] = new Vector3(90f, 0f, 0f);
            down[i] = Vector3.Zero;
        }
        gear.LandingGearParts = legs;
        gear.LGPartsUpEulers = up;
        gear.LGPartsDownEulers = down;

        // Two clamps under the belly, each holding a drop pod between two arms.
        for (var i = 0; i < 2; i++)
        {
            var clampObject = Child(ship, "DropPodClamp" + i, new Vector3(0f, belly, i == 0 ? 4f : -3f));
            var clamp = clampObject.AddComponent<DropPodArmController>();
            var arms = new DropPodArm[2];
            for (var k = 0; k < 2; k++)
            {
                var side = k == 0 ? 1f : -1f;
                var armObject = Part(clampObject, "Arm" + k, DropshipModels.Arm, new Vector3(side * 0.85f, 0f, 0f));
                var arm = armObject.AddComponent<DropPodArm>();
                // Multiplying by side turns the arms opposite ways, so lines hanging from them
                // lean 8 degrees outwards when closed and 55 when open.
                arm.ClosedRotationEulers = new Vector3(0f, 0f, side * 8f);
                arm.OpenRotationEulers = new Vector3(0f, 0f, side * 55f);
                arms[k] = arm;
            }
            clamp.DropPodArms = arms;
            var dropPod = Part(clampObject, "DropPod", DropshipModels.DropPod, new Vector3(0f, -0.1f, 0f));
            var body = dropPod.AddComponent<BoxCollider>();
            // With the pod 0.1 under the clamp, the box reaches from 0.2 to 2.4 below it. Its half
            // width of 0.65 leaves 0.2 to each arm's origin at 0.85.
            body.center = new Vector3(0f, -1.2f, 0f);
            body.size = new Vector3(1.3f, 2.2f, 1.3f);
            clamp.AttachedDroppod = dropPod.transform;
        }

        var lights = Child(ship, "Lights", Vector3.Zero);
        // One lamp for each wing tip, then the belly, the fin and the nose.
        Vector3[] lampAt =
        {
            new(DropshipModels.WingSpan * 0.5f, belly + 1.4f, -1f), new(-DropshipModels.WingSpan * 0.5f, belly + 1.4f, -1f),
            new(0f, belly - 0.1f, 0f), new(0f, belly + DropshipModels.HullHeight + 2.4f, -length * 0.4f), new(0f, belly + 1f, length * 0.5f),
        };
        for (var i = 0; i < lampAt.Length; i++) Glowing(lights, "Lamp" + i, DropshipModels.Lamp, lampAt[i]);
        // The lamps share this parent, so the movement component needs just one transform to reach
        // them all.
        lights.SetActive(false);
        movement.dropShipLights = lights.transform;
        return ship;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        // Parenting comes first, so the position set afterwards is read relative to the parent.
        var child = new GameObject(name);
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = localPosition;
        return child;
    }

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Vector3 localPosition)
    {
        var part = Child(parent, name, localPosition);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.material = DropshipModels.HullNormal;
        return part;
    }

    private static GameObject Glowing(GameObject parent, string name, Mesh mesh, Vector3 localPosition)
    {
        var part = Part(parent, name, mesh, localPosition);
        // Part has just added this renderer, so the lookup cannot come back null. The glow
        // replaces the hull material that Part set.
        var renderer = part.GetComponent<MeshRenderer>()!;
        renderer.material = DropshipModels.Glow;
        renderer.shadowCasting = ShadowCasting.Off;
        return part;
    }

    private static void Element(GameObject ship, string name, Mesh mesh, Vector3 localPosition, Quaternion localRotation)
    {
        var part = Part(ship, name, mesh, localPosition);
        part.transform.localRotation = localRotation;
        var element = part.AddComponent<DropshipElement>();
        // The element is given the very renderer that Part made, which already wears the normal
        // material.
        element.ElementRenderers = new[] { part.GetComponent<MeshRenderer>()! };
        element.NormalMaterial = DropshipModels.HullNormal;
        element.LightDamageMaterial = DropshipModels.HullLightDamage;
        element.HeavyDamageMaterial = DropshipModels.HullHeavyDamage;
    }
}
