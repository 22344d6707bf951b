/*
 * Drives a complete dropship stage frame by frame and checks its landing timeline, pod release,
 * pod doors, hull damage and bench keys. Ship() rebuilds the world and hands back the ship with
 * its controller, movement and music; a test then plays and seeks the music, sets a mode or sends
 * a message, and runs frames before reading the result. The last test builds its own small scene,
 * with a bear and a music track but no ship.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Audio;
using Downhill.Engine.Messaging;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;
using Downhill.Game.Enemies;
using Downhill.Game.Scenes.Models;
using Downhill.Game.Scenes.Templates;

namespace Downhill.Game.Tests.Enemies;

public class DropshipTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Sixty frames make one simulated second, so Tick(30) is half a second and Tick(600) is ten.
    /// </summary>
    private static void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Current.Loop.Tick(Frame);
    }

    /// <summary>The game's own ship, on its own, with its music started and moved to <paramref name="seconds"/>.</summary>
    private static (GameObject ship, DropshipElementController controller, DropShipMovement movement, DropShipMusic music) Ship()
    {
        World.Reset();
        // Built the way a scene layout builds it: the whole tree first, then everything wakes.
        var level = GameObject.Instantiate(new ObjectTemplate("Level", () =>
        {
            var root = new GameObject("Level");
            DropshipStageBuilder.Build(root.transform);
            return root;
        }));
        var stage = level.transform.Find("DropshipStage")!.gameObject;
        Tick();
        var ship = stage.transform.Find("Dropship")!.gameObject;
        ship.SetActive(true);
        Tick();
        // Searched from the stage, not the ship. The music is handed back unplayed; a test that
        // needs the timeline calls Play itself.
        var music = stage.GetComponentInChildren<DropShipMusic>()!;
        return (ship, ship.GetComponent<DropshipElementController>()!, ship.GetComponent<DropShipMovement>()!, music);
    }

    /// <summary>
    /// The rows sit around the switching times. Seeking to 20.9 and running one frame gives about
    /// 20.917, still short of 21, so flight mode holds. Each row jumps straight to its time, so a
    /// single frame must also apply the earlier steps: at 42 the ship is already landing with its
    /// engines off, although 21 and 35 were skipped.
    /// </summary>
    [Theory]
    [InlineData(20.9f, DropshipModeTypes.FlightMode, true, DropshipPodModeTypes.ReadyForFlight, false)]
    [InlineData(21f, DropshipModeTypes.LandingMode, true, DropshipPodModeTypes.ReadyForFlight, false)]
    [InlineData(35f, DropshipModeTypes.LandingMode, false, DropshipPodModeTypes.ReadyForFlight, false)]
    [InlineData(42f, DropshipModeTypes.LandingMode, false, DropshipPodModeTypes.InDepolymentState, false)]
    [InlineData(61.5f, DropshipModeTypes.LandingMode, false, DropshipPodModeTypes.InDepolymentState, true)]
    public void Each_step_of_the_landing_happens_at_its_time_of_the_music(float seconds, DropshipModeTypes mode, bool enginesOn, DropshipPodModeTypes pods, bool lights)
    {
        var (_, controller, movement, music) = Ship();
        music.Play(0f);
        // The seek comes after Play(0f), which would otherwise set the position back to the start.
        music.audioSource!.time = seconds;
        Tick();

        // Confirms the seek took effect before the states are judged; the 0.1 leaves room for the
        // frame that has just run.
        Assert.True(music.TimeStamp >= seconds && music.TimeStamp < seconds + 0.1f, $"music at {music.TimeStamp}");
        Assert.Equal(mode, controller.CurrentMode);
        Assert.All(movement.dropShipEngines, e => Assert.Equal(enginesOn, e.gameObject.activeSelf));
        Assert.Equal(pods, controller.CurrentPodMode);
        Assert.Equal(lights, movement.dropShipLights!.gameObject.activeSelf);
        Assert.True(movement.dropShipPath!.gameObject.activeSelf);
    }

    [Fact]
    public void Nothing_moves_on_before_the_music_plays()
    {
        var (_, controller, movement, _) = Ship();
        Tick(30);
        Assert.Equal(DropshipModeTypes.FlightMode, controller.CurrentMode);
        // The path is the telling check: it is active in every row of the timeline test, even
        // before 21, so only playing music switches it on.
        Assert.False(movement.dropShipPath!.gameObject.activeSelf);
    }

    [Fact]
    public void In_landing_mode_the_engines_swivel_toward_their_landing_angles()
    {
        var (ship, controller, _, _) = Ship();
        var engine = ship.GetComponentInChildren<RotaryEngineController>()!;
        // Set by hand with the music unplayed, so the swivel is tested apart from the timeline.
        controller.CurrentMode = DropshipModeTypes.LandingMode;
        Tick(600);
        Assert.InRange(engine.currentEulers.X, -90f, -80f);
    }

    [Fact]
    public void Opening_the_clamps_releases_the_pod_to_fall_on_its_own()
    {
        var (ship, controller, _, _) = Ship();
        var clamp = ship.GetComponentInChildren<DropPodArmController>()!;
        // Fetched before the arm opens, because opening it clears AttachedDroppod.
        var pod = clamp.AttachedDroppod!;

        controller.OpenDropPodArm(0);

        Assert.Null(pod.parent);
        Assert.Null(clamp.AttachedDroppod);
        var body = pod.gameObject.GetComponent<Rigidbody>()!;
        Assert.Equal(2f, body.drag);
        Assert.Equal(4f, body.mass);
        Assert.All(clamp.DropPodArms, a => Assert.True(a.ArmsOpen));
        // Measured after the release, so only the fall over the next half second counts and not
        // any shift made by detaching.
        var y = pod.position.Y;
        Tick(30);
        Assert.True(pod.position.Y < y - 0.5f, $"the pod did not fall: {y} -> {pod.position.Y}");
    }

    [Fact]
    public void A_released_pod_controller_is_no_longer_driven()
    {
        var (ship, controller, _, _) = Ship();
        var pods = ship.GetComponentsInChildren<DropshipPodController>();
        // Passing true keeps the pod's world position. The array was filled beforehand because a
        // search from the ship no longer reaches a detached pod.
        pods[0].transform.SetParent(null, true);
        var loose = pods[0].PodDoors[0];
        var held = pods[1].PodDoors[0];
        controller.CurrentPodMode = DropshipPodModeTypes.InDepolymentState;

        Tick(120);

        Assert.Equal(1, controller.DrivenPods);
        // Exactly zero after two seconds: the loose pod's door has not begun to turn, while the
        // held one has passed 10 degrees.
        Assert.Equal(Vector3.Zero, loose.currentEulers);
        Assert.True(MathF.Abs(held.currentEulers.Z) > 10f, $"the held pod's door did not open: {held.currentEulers}");
    }

    [Fact]
    public void Opening_an_arm_beyond_the_clamps_does_nothing_but_marks_the_arms_open()
    {
        var (ship, controller, _, _) = Ship();
        var clamps = ship.GetComponentsInChildren<DropPodArmController>();
        Assert.Equal(2, clamps.Length);

        // With two clamps the valid indexes are 0 and 1, so 5 must be ignored without throwing.
        // The message finds its method by name and DontRequireReceiver keeps a miss silent; the
        // DropshipArmsOpen check is what proves it arrived.
        ship.SendMessage("OpenDropPodArm", 5, SendMessageOptions.DontRequireReceiver);

        Assert.True(controller.DropshipArmsOpen);
        Assert.All(clamps, c => Assert.NotNull(c.AttachedDroppod));
        Assert.All(clamps, c => Assert.All(c.DropPodArms, a => Assert.False(a.ArmsOpen)));
    }

    [Fact]
    public void Damage_25_leaves_every_element_between_76_and_100_and_75_shows_the_light_damage()
    {
        var (ship, controller, _, _) = Ship();
        var elements = ship.GetComponentsInChildren<DropshipElement>();
        Assert.Equal(100f * elements.Length, controller.GetDropshipHullStrength());

        ship.SendMessage("DamageDropship", 25f, SendMessageOptions.DontRequireReceiver);

        // A hit of 25 takes at most 24 from an element, and the amount may differ between
        // elements, so a range is asserted instead of one value.
        Assert.All(elements, e => Assert.InRange(e.HullStrength, 76f, 100f));
        var sum = 0f;
        foreach (var e in elements) sum += e.HullStrength;
        // Compared without a tolerance, so the sum above is built in float, one element after
        // another.
        Assert.Equal(sum, controller.GetDropshipHullStrength());

        var element = elements[0];
        // Starts from a known strength because the hit above left it uncertain. 76 - 1 = 75 shows
        // light damage, 75 - 50 = 25 shows heavy damage, and 25 - 500 stops at 0. Assert.Same
        // needs the shared material itself, not an equal copy.
        element.HullStrength = 76f;
        element.TakeDamage(1f);
        Assert.Same(DropshipModels.HullLightDamage, element.ElementRenderers[0].material);
        element.TakeDamage(50f);
        Assert.Same(DropshipModels.HullHeavyDamage, element.ElementRenderers[0].material);
        element.TakeDamage(500f);
        Assert.Equal(0f, element.HullStrength);
    }

    [Fact]
    public void The_bench_keys_reach_the_ship_through_its_messages()
    {
        var (ship, controller, _, _) = Ship();
        var bench = new GameObject("Bench").AddComponent<DropshipTesting>();
        bench.dropship = ship;
        // Gives the new bench a frame before the key goes down. The key is then held for one frame
        // and released, and that single press empties all the clamps.
        Tick();

        Input.SetKey(Key.D5, true);
        Tick();
        Input.SetKey(Key.D5, false);
        Tick();

        Assert.True(controller.DropshipArmsOpen);
        Assert.All(ship.GetComponentsInChildren<DropPodArmController>(), c => Assert.Null(c.AttachedDroppod));
    }

    [Fact]
    public void The_bear_that_arrives_while_the_music_plays_does_not_start_it_again()
    {
        World.Reset();
        var music = new GameObject("Music");
        var source = music.AddComponent<AudioSource>();
        // Thirty seconds of silence at 22050 samples a second, long enough to hold the seek to 5.
        source.clip = AudioClip.Create("Track", new float[22050 * 30], 22050);
        source.playOnAwake = false;
        var track = music.AddComponent<DropShipMusic>();
        var stand = new GameObject("Stand");
        // Only 0.2 away from the bear, which is left at its default position, so it has almost no
        // way to walk.
        stand.transform.position = new Vector3(0f, 0f, 0.2f);
        var bear = new GameObject("Bear").AddComponent<DropShipBear>();
        bear.dropShipMusic = track;
        bear.standPosition = stand.transform;
        Tick();
        track.Play(0f);
        source.time = 5f;

        Tick();

        // Shows that the bear has reached its introduction; without this, the time check would
        // also pass for a bear that never arrived.
        Assert.Equal(EnemyClips.Introduction, bear.currentAnimation);
        // A restart would have put the position back near 0.
        Assert.True(track.TimeStamp >= 5f, $"the music started over: {track.TimeStamp}");
    }
}
