/*
 * Checks what a ski leaves on and above the snow: the drawn trail, the track emitter and the
 * carving spray. MakeTrail and the spray test build a skier rig with the skier component disabled,
 * so that flight, speed and lean can be set by hand, and then tick the world to let the effects
 * react. MakeTrack uses a flat terrain instead and places a ski at a chosen height over it. Trail
 * tests build up points with Glide before the event under test, since an empty trail could not
 * show that anything was cleared or kept.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Engine.Terrain;
using Downhill.Game.Core;
using Downhill.Game.Skiers;

namespace Downhill.Game.Tests.Skiing;

public class SkiTrailTests
{
    private static readonly Material Off = new("off");
    private static readonly Material On = new("on");

    /// <summary>A ski with its trail in a world with a skier whose flight the test decides, and a scene manager for the shadow setting.</summary>
    private static (SkierRig rig, PlayerScene scene, TrailRenderer trail) MakeTrail()
    {
        var rig = SkierRig.Create(withCourse: false);
        // The skier's own motion would decide its flight; here the test does.
        rig.Skier.enabled = false;
        var scene = new GameObject("SceneManager").AddComponent<PlayerScene>();
        var ski = GameObject.Instantiate(new ObjectTemplate("Ski", () =>
        {
            var go = new GameObject("Ski");
            var t = go.AddComponent<TrailRenderer>();
            t.minVertexDistance = 0.1f;
            var skiTrail = go.AddComponent<SkiTrail>();
            skiTrail.materialSkiTrailShadowsOff = Off;
            skiTrail.materialSkiTrailShadowsOn = On;
            return go;
        }));
        // Ticked once so the new components have run a frame before a test reads the trail's state
        // or material.
        rig.Tick();
        return (rig, scene, ski.GetComponent<TrailRenderer>()!);
    }

    /// <summary>
    /// Moves the ski 0.3 units a frame, above the trail's minimum vertex distance of 0.1, so a
    /// frame of gliding is long enough to lay a new point.
    /// </summary>
    private static void Glide(SkierRig rig, TrailRenderer trail, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            trail.transform.position += new Vector3(0f, 0f, 0.3f);
            rig.Tick();
        }
    }

    [Fact]
    public void The_trail_stops_over_a_flight_and_starts_a_new_run_on_landing()
    {
        var (rig, _, trail) = MakeTrail();
        Glide(rig, trail, 10);
        Assert.True(trail.emitting);
        var beforeFlight = trail.positionCount;
        // Ten frames of gliding should give about ten points; nine allows for one frame lost at
        // the start.
        Assert.True(beforeFlight >= 9);

        rig.Skier.inAir = true;
        Glide(rig, trail, 10);
        Assert.False(trail.emitting);
        // An unchanged count shows that flight adds no points and that the track laid before
        // take-off is kept.
        Assert.Equal(beforeFlight, trail.positionCount);

        rig.Skier.inAir = false;
        Glide(rig, trail, 5);
        Assert.True(trail.emitting);
        Assert.True(trail.positionCount > beforeFlight);
        // Old points fill indices 0 to beforeFlight - 1, so this index is the first point after
        // landing. It must start a run, or the trail would be drawn as a line across the jump.
        Assert.True(trail.StartsRun(beforeFlight));
    }

    [Fact]
    public void Every_shadow_setting_change_clears_the_trail_and_picks_its_material()
    {
        var (rig, scene, trail) = MakeTrail();
        // No shadow-casting sun yet: the setting is off.
        Assert.Same(Off, trail.material);
        Glide(rig, trail, 10);
        Assert.NotEqual(0, trail.positionCount);

        // The light carries the directional light tag and casts soft shadows, which turns the
        // setting on once SetShadows is called.
        var sun = new GameObject("Sun") { tag = PlayerScene.DirectionalLightTag };
        sun.AddComponent<Light>().shadows = LightShadows.Soft;
        scene.SetShadows();
        Assert.Equal(0, trail.positionCount);
        Assert.Same(On, trail.material);

        Glide(rig, trail, 10);
        Assert.NotEqual(0, trail.positionCount);
        // Told again with the same setting: still a fresh start.
        scene.SetShadows();
        Assert.Equal(0, trail.positionCount);
        Assert.Same(On, trail.material);
    }

    [Fact]
    public void A_game_reset_starts_the_track_afresh_instead_of_joining_it_to_the_top_of_the_course()
    {
        var (rig, _, trail) = MakeTrail();
        Glide(rig, trail, 10);
        Assert.NotEqual(0, trail.positionCount);

        // The reset goes through the game state and not the trail, so this also checks that the
        // trail is told about it.
        rig.State.ResetGame();
        Assert.Equal(0, trail.positionCount);
    }

    private static SkiTrack MakeTrack(float skiHeight)
    {
        World.Reset();
        // 33 samples across 64 units put a sample every 2 units. Heights are fractions of the
        // 20-unit vertical size, so 0.25 gives snow at 5.
        var data = new TerrainData { heightmapResolution = 33, size = new Vector3(64f, 20f, 64f) };
        var heights = new float[33, 33];
        for (var z = 0; z < 33; z++)
        {
            for (var x = 0; x < 33; x++) heights[z, x] = 0.25f;
        }
        data.SetHeights(0, 0, heights);
        var ground = Terrain.CreateTerrainGameObject(data);
        // Shifted by half its size so that the terrain is centred on the origin and the ski at x
        // 3, z 4 stands well inside it.
        ground.transform.position = new Vector3(-32f, 0f, -32f);
        var emitter = new GameObject("SkiTrack");
        var ski = new GameObject("Ski");
        ski.transform.position = new Vector3(3f, 5f + skiHeight, 4f);
        var track = ski.AddComponent<SkiTrack>();
        track.emitterObject = emitter;
        World.Current.Loop.Tick(1f / 60f);
        return track;
    }

    /// <summary>
    /// The row at -0.3 shows that a ski sunk in the snow keeps the emitter on, although its
    /// unsigned distance of 0.3 is larger than the 0.2 that switches it off.
    /// </summary>
    [Theory]
    // height of the ski above the snow (at 5), emitter on
    [InlineData(0.05f, true)]
    [InlineData(0.2f, false)]
    [InlineData(-0.3f, true)]
    public void The_emitter_stays_on_up_to_a_tenth_above_the_snow_and_sits_on_it(float skiHeight, bool on)
    {
        var track = MakeTrack(skiHeight);
        var emitter = track.emitterObject!;

        Assert.Equal(on, emitter.activeSelf);
        Assert.Equal(on, track.grounded);
        Assert.Equal(MathF.Abs(skiHeight), track.distance, 3);
        // The emitter is expected 0.02 above the snow at 5, whatever the ski's own height; at 0.05
        // the ski is at 5.05 and the emitter still at 5.02.
        if (on) Assert.True(Vector3.Distance(new Vector3(3f, 5.02f, 4f), emitter.transform.position) < 1e-3f);
    }

    /// <summary>
    /// The first row has lean but too little speed and the second speed but too little lean. The
    /// last leans the other way, so the size of the lean counts and not its sign.
    /// </summary>
    [Theory]
    // speed, lean, spray
    [InlineData(8f, 1f, false)]
    [InlineData(30f, 0.05f, false)]
    [InlineData(25f, 0.6f, true)]
    [InlineData(40f, -1.2f, true)]
    public void The_spray_flies_only_when_carving_at_speed(float speed, float tilt, bool sprays)
    {
        var rig = SkierRig.Create(withCourse: false);
        rig.Skier.enabled = false;
        var spray = GameObject.Instantiate(new ObjectTemplate("Spray", () =>
        {
            var go = new GameObject("Spray");
            // Starts switched off, so emission in the carving rows must come from the spray
            // component.
            go.AddComponent<ParticleEmitter>().emitting = false;
            go.AddComponent<SkiSpray>();
            return go;
        }));
        rig.Skier.skierSpeed = speed;
        rig.Skier.tilt = tilt;
        // Half a second gives the emitter time to produce particles, which the count below depends
        // on.
        rig.Run(0.5f);

        var emitter = spray.GetComponent<ParticleEmitter>()!;
        Assert.Equal(sprays, emitter.emitting);
        Assert.Equal(sprays, emitter.particleCount > 0);
        // Of the rows above, just 40 with a lean of -1.2 qualifies, and there the rate must have
        // reached its maximum.
        if (speed >= 35f && MathF.Abs(tilt) >= 1f) Assert.Equal(spray.GetComponent<SkiSpray>()!.maxRate, emitter.rateOverTime);

        // Taking off must stop the spray within one tick even though speed and lean are unchanged.
        rig.Skier.inAir = true;
        rig.Tick();
        Assert.False(emitter.emitting);
    }
}
