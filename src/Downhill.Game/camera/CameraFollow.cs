using System.Numerics;
using Downhill.Engine;
using Downhill.Game.Core;
using Downhill.Game.Course;
using Downhill.Game.Skiers;

namespace Downhill.Game.Cameras;

/// <summary>
/// The run camera: a fixed distance behind the skier, following its x and height with damping,
/// never below the ground, climbing with the skier in jumps, and closing in on the ragdoll after a crash.
/// </summary>
public sealed class CameraFollow : ResettingCamera
{
    public Transform? player;
    public Transform? playerLookAt;
    public Transform? playerRagdoll;
    public Transform? playerRagdollLookAt;
    public float behind = 20f;
    public bool aboveTerrain = true;
    public float above = 4f;
    public float minAboveTerrain = 1f;
    public bool lookAtDampYDelta;
    public bool dampLookAt;
    public float lookAtDamping = 10f;
    public float positionXDamping = 5f;
    public float positionYDamping = 5f;
    public float behindRagdoll = 5f;
    public float aboveRagdoll = 1f;
    public float lerpDelta = 0.25f;
    public Skier? skier;

    private Downhill.Engine.Rendering.Camera? lens;

    protected override void Start()
    {
        if (skier is null && SkiGame.Instance is { } game) skier = game.skier;
        lens = GetComponent<Downhill.Engine.Rendering.Camera>();
        base.Start();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (lens is not null) lens.keepInSight = null;
    }

    protected override void LateUpdate()
    {
        // While the level's ground is still being laid there is nothing to stand on: keep still.
        if (PlayerLevel.Instance is { Loading: true }) return;
        var dt = Time.deltaTime;
        cameraPosition = transform.position;
        if (player is not null && player.gameObject.activeInHierarchy)
        {
            var target = player.position;
            cameraPosition.X += (target.X - cameraPosition.X) * MathUtil.Clamp01(dt * positionXDamping);
            cameraPosition.Z = target.Z - behind;
            var g = SkiSpawner.Elevation(cameraPosition, SkiSpawner.LayerTerrain);
            var baseHeight = aboveTerrain ? g : target.Y;
            var y = cameraPosition.Y + (baseHeight + above - cameraPosition.Y) * MathUtil.Clamp01(dt * positionYDamping);
            y = MathF.Max(y, g + minAboveTerrain);
            if (skier is not null && skier.inAir && aboveTerrain)
            {
                var current = transform.position.Y;
                if (y - current < skier.DeltaY) y = current + skier.DeltaY;
            }
            cameraPosition.Y = MathF.Max(y, ClearViewHeight(cameraPosition, (playerLookAt ?? player).position));
            transform.position = cameraPosition;
            // Trees and torches right on the line to the skier are left out of the picture.
            if (lens is not null) lens.keepInSight = (playerLookAt ?? player).position;
            Look(playerLookAt ?? player, dampLookAt, dt);
            return;
        }

        if (playerRagdoll is not null)
        {
            var target = playerRagdoll.position;
            var k = MathUtil.Clamp01(dt * lerpDelta);
            cameraPosition.X += (target.X - cameraPosition.X) * k;
            cameraPosition.Z += (target.Z - behindRagdoll - cameraPosition.Z) * k;
            var g = SkiSpawner.Elevation(cameraPosition, SkiSpawner.LayerTerrain | SkiSpawner.LayerRamp | SkiSpawner.LayerRock);
            cameraPosition.Y += (g + aboveRagdoll - cameraPosition.Y) * k;
            cameraPosition.Y = MathF.Max(cameraPosition.Y, g + minAboveTerrain);
            transform.position = cameraPosition;
            var lookAt = (playerRagdollLookAt ?? playerRagdoll).position;
            if (lens is not null) lens.keepInSight = lookAt;
            var dir = lookAt - cameraPosition;
            if (dir.LengthSquared() > 1e-10f) transform.rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
        }
    }

    /// <summary>Points along the line of sight where the ground is checked: this many, evenly from the camera to just short of the skier.</summary>
    private const int SightSamples = 16;

    /// <summary>Room kept between the line of sight and what it passes over.</summary>
    public float sightClearance = 0.6f;

    /// <summary>
    /// The lowest camera height from which the line to the skier clears the hills, ramps and rocks
    /// under it: a hill block between the two (or under the camera) would otherwise fill half the
    /// screen with its inside or hide the skier.
    /// </summary>
    private float ClearViewHeight(Vector3 camera, Vector3 target)
    {
        const int solid = SkiSpawner.LayerTerrain | SkiSpawner.LayerRamp | SkiSpawner.LayerRock;
        var needed = float.NegativeInfinity;
        for (var i = 0; i < SightSamples; i++)
        {
            var f = i / (float)SightSamples;
            var at = Vector3.Lerp(camera, target, f);
            var ground = SkiSpawner.Elevation(at, solid);
            // The line at f is camera.Y + f * (target.Y - camera.Y); it must pass above the ground there.
            var floor = i == 0 ? ground + minAboveTerrain : ground + sightClearance;
            var h = (floor - f * target.Y) / (1f - f);
            if (h > needed) needed = h;
        }
        return needed;
    }

    private void Look(Transform lookTarget, bool damp, float dt)
    {
        var targetPosition = lookTarget.position;
        if (lookAtDampYDelta) targetPosition.Y = cameraPosition.Y;
        var dir = targetPosition - cameraPosition;
        if (dir.LengthSquared() < 1e-10f) return;
        var wanted = MathUtil.LookRotation(dir, Vector3.UnitY);
        transform.rotation = damp ? Quaternion.Slerp(transform.rotation, wanted, MathUtil.Clamp01(dt * lookAtDamping)) : wanted;
    }
}
