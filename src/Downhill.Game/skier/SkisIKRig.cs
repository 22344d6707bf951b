using System.Numerics;
using Downhill.Engine;
using Downhill.Game.Course;

namespace Downhill.Game.Skiers;

/// <summary>
/// Keeps the skis on the snow: the rig rises when the skier's simulated body sinks below the surface,
/// and each ski is lifted onto the ground under it when the ground there is higher (a bump) or the
/// skier is below the snow. Its own change of height is the damping term of the ski spring.
/// </summary>
public sealed class SkisIKRig : Component
{
    public Transform? leftSki;
    public Transform? rightSki;

    private Vector3 leftSkiRest, rightSkiRest;
    private bool captured;

    protected override void Start() => Capture();

    private void Capture()
    {
        if (captured) return;
        captured = true;
        if (leftSki is not null) leftSkiRest = leftSki.localPosition;
        if (rightSki is not null) rightSkiRest = rightSki.localPosition;
    }

    /// <summary>
    /// Places the rig for a skier <paramref name="surfaceOffset"/> above the snow (negative below it)
    /// and returns how much the rig's local height changed.
    /// </summary>
    public float SurfaceOffset(float surfaceOffset)
    {
        Capture();
        var rig = transform;
        var before = rig.localPosition.Y;
        rig.localPosition = surfaceOffset < 0f ? new Vector3(0f, -surfaceOffset, 0f) : Vector3.Zero;
        PlaceSki(leftSki, leftSkiRest, surfaceOffset);
        PlaceSki(rightSki, rightSkiRest, surfaceOffset);
        return rig.localPosition.Y - before;
    }

    /// <summary>
    /// Puts the rig and both skis back in their rest pose without looking at the ground: a reset may
    /// come while the level's ground is being laid again, and the next frame on the snow places the
    /// skis from the ground as usual.
    /// </summary>
    public void Rest()
    {
        Capture();
        transform.localPosition = Vector3.Zero;
        if (leftSki is not null) leftSki.localPosition = leftSkiRest;
        if (rightSki is not null) rightSki.localPosition = rightSkiRest;
    }

    private static void PlaceSki(Transform? ski, Vector3 rest, float surfaceOffset)
    {
        if (ski is null) return;
        ski.localPosition = rest;
        var world = ski.position;
        var h = world.Y - SkiSpawner.Elevation(world, SkiSpawner.LayerTerrain | SkiSpawner.LayerRamp) - 2f * rest.Y;
        if (surfaceOffset < 0f || h < rest.Y) ski.localPosition = new Vector3(rest.X, -h, rest.Z);
    }
}
