using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Game.Cameras;
using Downhill.Game.Core;
using Downhill.Game.Course;

namespace Downhill.Game.Skiers;

/// <summary>
/// The skier belongs to the scene, the ground to the level, and levels lie at different heights:
/// once a level's ground is laid, this puts the start of the run (and the cameras' start places)
/// on it, and sets a waiting skier there.
/// </summary>
public sealed class SkierGroundStart : Component
{
    public Skier? skier;
    public CameraFollow[] cameras = Array.Empty<CameraFollow>();
    public CameraFollowSmooth[] smoothCameras = Array.Empty<CameraFollowSmooth>();

    private bool placedForLevel;
    private bool wasLoading;

    protected override void Update()
    {
        var levels = PlayerLevel.Instance;
        if (skier is null || levels is null) return;
        // A new load (another level) needs a new placing; the skier is placed as soon as the ground
        // under its start is laid, while the rest of the level still loads, so that moving it is
        // part of the loading and not of the first frame of the ready level.
        if (levels.Loading && !wasLoading) placedForLevel = false;
        wasLoading = levels.Loading;
        if (placedForLevel) return;
        // Quietly wait for the ground under the start: until it is laid there is nothing to stand on.
        var origin = new Vector3(skier.positionReset.X, 10000f, skier.positionReset.Z);
        if (!Physics.Raycast(origin, -Vector3.UnitY, float.PositiveInfinity, SkiSpawner.LayerTerrain, out var hit)) return;
        placedForLevel = true;
        Place(hit.point.Y);
    }

    private void Place(float groundY)
    {
        if (skier is null) return;
        var start = skier.positionReset;
        start.Y = groundY;
        skier.positionReset = start;
        foreach (var camera in cameras)
        {
            var g = GroundOr(new Vector3(start.X, 0f, start.Z - camera.behind), start.Y);
            camera.cameraInitPosition = new Vector3(start.X, g + camera.above, start.Z - camera.behind);
            camera.ResetGame();
        }
        foreach (var smooth in smoothCameras)
        {
            smooth.cameraInitPosition = new Vector3(start.X, start.Y + smooth.distanceUp, start.Z - smooth.distanceBehind);
            smooth.ResetGame();
        }
        if (PlayerState.Instance?.State != PlayerStates.Playing || skier.crashed) skier.ResetGame();
    }

    private static float GroundOr(Vector3 at, float fallback)
    {
        var origin = new Vector3(at.X, 10000f, at.Z);
        return Physics.Raycast(origin, -Vector3.UnitY, float.PositiveInfinity, SkiSpawner.LayerTerrain, out var hit) ? hit.point.Y : fallback;
    }
}
