/*
 * Runs CameraFollow frame by frame over a flat ground box, and also checks when CameraTracker
 * changes target and how CameraSafeArea.Fit trims a tall screen. Make resets the world and returns
 * the camera with the player transform it follows; the tests move that player by hand, tick the
 * loop and compare positions. Because the frame length is fixed at 1/60 second, the damped
 * movements can be checked against numbers.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Game.Cameras;
using Downhill.Game.Core;

namespace Downhill.Game.Tests.Cameras;

public class FollowCameraTests
{
    private const float Frame = 1f / 60f;

    private static (CameraFollow camera, Transform player) Make(float groundHeight)
    {
        World.Reset();
        // The reset test reaches the camera through PlayerState.Instance, so the holder has to
        // exist.
        new GameObject("State").AddComponent<PlayerState>();
        var ground = new GameObject("Ground") { layer = 21 };
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(1000f, 2f, 1000f);
        // The box is 2 high, so a centre 1 below groundHeight puts its top at that height: for 8
        // the centre is at 7 and the surface at 8.
        ground.transform.position = new Vector3(0f, groundHeight - 1f, 0f);
        var player = new GameObject("Player").transform;
        player.position = new Vector3(3f, 10f, 100f);
        var cam = new GameObject("Camera");
        // Starting at the origin gives the reset test a known place to return to.
        cam.transform.position = new Vector3(0f, 0f, 0f);
        var follow = cam.AddComponent<CameraFollow>();
        follow.player = player;
        return (follow, player);
    }

    [Fact]
    public void Follows_in_z_at_once_and_approaches_its_height_above_the_ground()
    {
        var (camera, _) = Make(groundHeight: 8f);
        World.Current.Loop.Tick(Frame);
        // The player stands at z 100, so 80 means 20 behind, reached within a single frame. The
        // height may take its time but must stay at least 1 above the ground at 8, with 1e-4
        // allowed for rounding; it settles at 12.
        Assert.Equal(80f, camera.transform.position.Z, 3);
        Assert.True(camera.transform.position.Y >= 9f - 1e-4f);
        for (var i = 0; i < 300; i++)
        {
            World.Current.Loop.Tick(Frame);
            Assert.True(camera.transform.position.Y >= 9f - 1e-4f);
        }
        Assert.Equal(12f, camera.transform.position.Y, 2);
        Assert.Equal(3f, camera.transform.position.X, 2);
    }

    [Theory]
    // A hill block under the camera, then one between the camera and the skier.
    [InlineData(80f, 6f)]
    [InlineData(91f, 8f)]
    public void The_camera_keeps_out_of_hill_blocks_and_sees_over_them(float hillZ, float hillHeight)
    {
        var (camera, player) = Make(groundHeight: 0f);
        player.position = new Vector3(0f, 1f, 100f);
        var hill = new GameObject("Hill") { layer = 22 };
        var box = hill.AddComponent<BoxCollider>();
        box.size = new Vector3(30f, hillHeight, 6f);
        // Half its height up, the block stands on the ground at 0. It is 6 deep, so at 80 it spans
        // z 77 to 83 around the camera, and at 91 it spans 88 to 94, between camera and skier.
        hill.transform.position = new Vector3(0f, hillHeight / 2f, hillZ);
        for (var i = 0; i < 120; i++) World.Current.Loop.Tick(Frame);

        var eye = camera.transform.position;
        Assert.Equal(80f, eye.Z, 3);
        // Nothing solid on the straight line from the eye to the skier.
        var toSkier = player.position - eye;
        // The mask holds layer 22 alone, so the ground on layer 21 cannot count as a hit, and the
        // ray stops 0.1 short of the skier.
        Assert.False(Physics.Raycast(eye, Vector3.Normalize(toSkier), toSkier.Length() - 0.1f, 1 << 22, out _), $"the hill hides the skier from {eye}");
        // Demands an eye above the block's top only in the case where the block is under the
        // camera.
        Assert.True(eye.Y > hillHeight || hillZ != 80f);
    }

    [Fact]
    public void Level_look_keeps_the_pitch_flat()
    {
        var (camera, _) = Make(groundHeight: 8f);
        camera.lookAtDampYDelta = true;
        for (var i = 0; i < 10; i++) World.Current.Loop.Tick(Frame);
        Assert.Equal(0f, camera.transform.forward.Y, 4);
    }

    [Fact]
    public void After_the_body_is_gone_it_closes_in_on_the_ragdoll()
    {
        var (camera, player) = Make(groundHeight: 0f);
        World.Current.Loop.Tick(Frame);
        var ragdoll = new GameObject("Ragdoll").transform;
        ragdoll.position = new Vector3(3f, 0.3f, 100f);
        camera.playerRagdoll = ragdoll;
        // An inactive player object is what makes the camera turn to the ragdoll; the frame before
        // it has already placed the camera behind the player.
        player.gameObject.SetActive(false);
        var before = camera.transform.position;
        World.Current.Loop.Tick(Frame);
        // One frame covers 1/240 of the remaining way. From z 80 towards 95, which is 5 short of
        // the ragdoll, that is 15 / 240 = 0.0625, giving 80.0625.
        var k = Frame * 0.25f;
        var after = camera.transform.position;
        Assert.Equal(before.Z + (95f - before.Z) * k, after.Z, 3);
        Assert.Equal(before.X + (3f - before.X) * k, after.X, 3);
        Assert.True(after.Y >= 1f - 1e-4f);
    }

    [Fact]
    public void A_reset_puts_the_camera_back_where_it_started()
    {
        var (camera, _) = Make(groundHeight: 0f);
        for (var i = 0; i < 5; i++) World.Current.Loop.Tick(Frame);
        // Proves the camera had moved, as otherwise the check after the reset would pass without
        // one.
        Assert.NotEqual(Vector3.Zero, camera.transform.position);
        PlayerState.Instance!.ResetGame();
        Assert.Equal(Vector3.Zero, camera.transform.position);
    }

    [Fact]
    public void In_the_air_the_camera_climbs_at_least_as_fast_as_the_skier()
    {
        var (camera, player) = Make(groundHeight: 0f);
        var skier = player.gameObject.AddComponent<Downhill.Game.Skiers.Skier>();
        // The skier's own update is off, so the flight values set below stay as written.
        skier.enabled = false;
        camera.skier = skier;
        // Long enough for the damped height to settle, so that the rise measured next comes from
        // the jump.
        for (var i = 0; i < 400; i++) World.Current.Loop.Tick(Frame);
        var before = camera.transform.position.Y;
        // A jump: 0.5 up in one frame, far more than the damped height would climb.
        skier.inAir = true;
        skier.positionPrev = new Vector3(3f, 10f, 100f);
        skier.position = new Vector3(3f, 10.5f, 100f);
        World.Current.Loop.Tick(Frame);
        Assert.Equal(before + 0.5f, camera.transform.position.Y, 3);
        skier.inAir = false;
        World.Current.Loop.Tick(Frame);
        Assert.True(camera.transform.position.Y < before + 0.5f);
    }

    [Fact]
    public void The_tracker_turns_to_each_target_when_the_music_reaches_its_time()
    {
        World.Reset();
        var music = new GameObject("Music").AddComponent<Downhill.Engine.Audio.AudioSource>();
        // Twenty seconds of silence, so the seeks up to 9.6 lie inside the clip.
        music.clip = Downhill.Engine.Audio.AudioClip.Create("Silence", new float[44100 * 20], 44100);
        music.playOnAwake = false;
        var targets = new Transform?[3];
        for (var i = 0; i < 3; i++)
        {
            targets[i] = new GameObject("Target" + i).transform;
            targets[i]!.position = new Vector3(i * 10f - 10f, 0f, 50f);
        }
        var tracker = new GameObject("Tracker").AddComponent<CameraTracker>();
        tracker.dropShipMusic = music;
        tracker.targetLookAt = targets;
        tracker.targetTimeStamp = new[] { 0f, 4f, 9f };
        tracker.targetDamping = new[] { 5f, 5f, 5f };
        // Seeks the music and then runs one frame, in which the tracker reads the new time.
        void At(float seconds)
        {
            music.time = seconds;
            World.Current.Loop.Tick(Frame);
        }
        music.Play();
        At(3.9f);
        Assert.Equal(0, tracker.currentTarget);
        At(4f);
        Assert.Equal(1, tracker.currentTarget);
        // An inactive target is passed over: at 9.5 its time of 9 has come but the tracker stays
        // on 1, and it moves on once the target is active again.
        targets[2]!.gameObject.SetActive(false);
        At(9.5f);
        Assert.Equal(1, tracker.currentTarget);
        targets[2]!.gameObject.SetActive(true);
        At(9.6f);
        Assert.Equal(2, tracker.currentTarget);
        PlayerState.Instance?.ResetGame();
        Assert.Equal(2, tracker.currentTarget);
    }

    [Fact]
    public void A_very_tall_safe_area_is_cut_to_one_by_two_and_centred()
    {
        // The height is limited to 2 x 1080 = 2160. The 240 left over is split into 120 at each
        // end, and the result is given as fractions of the screen.
        var r = CameraSafeArea.Fit(new Rect(0f, 0f, 1080f, 2400f), 1080, 2400);
        Assert.Equal(2160f / 2400f, r.height, 4);
        Assert.Equal(120f / 2400f, r.y, 4);
        Assert.Equal(1f, r.width, 4);
    }
}
