/*
 * Checks that SpeedCameraEffects widens the view with the skier's speed and shakes the camera
 * after a real landing but not after a short hop. Each test sets the skier's fields by hand and
 * ticks fixed frames, so flight time is simply the number of frames with inAir set.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Game.Cameras;
using Downhill.Game.Skiers;

namespace Downhill.Game.Tests.Cameras;

public class SpeedCameraEffectsTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A still camera and a skier whose speed and flight the test sets (its own motion is off).</summary>
    private static (SpeedCameraEffects effects, Camera camera, Skier skier) Make()
    {
        World.Reset();
        var skier = new GameObject("Skier").AddComponent<Skier>();
        // Its own update would otherwise overwrite the speed and flight set by the tests.
        skier.enabled = false;
        var go = new GameObject("Camera");
        go.transform.position = new Vector3(0f, 5f, -10f);
        var camera = go.AddComponent<Camera>();
        var effects = go.AddComponent<SpeedCameraEffects>();
        effects.skier = skier;
        return (effects, camera, skier);
    }

    private static void Tick(int frames)
    {
        for (var i = 0; i < frames; i++) World.Current.Loop.Tick(Frame);
    }

    [Theory]
    [InlineData(10f, 60f)]
    [InlineData(30f, 70.5f)]
    [InlineData(42f, 74f)]
    [InlineData(80f, 74f)]
    public void TheViewWidensWithSpeed(float speed, float fieldOfView)
    {
        var (_, camera, skier) = Make();
        skier.skierSpeed = speed;
        // Five seconds, enough for the view to settle; 42 and 80 both end at 74, the upper limit.
        Tick(300);
        Assert.Equal(fieldOfView, camera.fieldOfView, 0);
    }

    [Fact]
    public void ALandingShakesTheViewBrieflyAndLeavesThePlaceAsItWas()
    {
        var (effects, camera, skier) = Make();
        skier.skierSpeed = 10f;
        Tick(2);
        var rest = camera.transform.position;
        skier.inAir = true;
        // A full second in the air, during which no shake may start.
        Tick(60);
        Assert.Equal(0f, effects.CurrentShake);
        skier.inAir = false;
        Tick(3);
        Assert.True(effects.CurrentShake > 0.05f, $"shake {effects.CurrentShake}");
        Assert.NotEqual(rest, camera.transform.position);
        Tick(40);
        Assert.Equal(0f, effects.CurrentShake);
        // The offset must be taken off completely, or repeated landings would make the camera
        // drift.
        Assert.Equal(rest, camera.transform.position);
    }

    [Fact]
    public void AHopOffASmallBumpDoesNotShake()
    {
        var (effects, _, skier) = Make();
        skier.inAir = true;
        // Three frames are 0.05 seconds of flight, too short to count as a landing.
        Tick(3);
        skier.inAir = false;
        Tick(1);
        Assert.Equal(0f, effects.CurrentShake);
    }
}
