using System.Numerics;

namespace Downhill.Game.Course;

/// <summary>
/// One cross-section of the course at a whole z. The course owns its records and refills them in
/// place at every reset, so readers may keep a reference for the length of a frame.
/// </summary>
public sealed class Waypoint
{
    public Vector3 PositionCenter;
    public Vector3 PositionLeft;
    public Vector3 PositionRight;

    /// <summary>Band beside each edge that still counts as inside the course.</summary>
    public float SideWidth;

    public float Left => PositionLeft.X;
    public float Center => PositionCenter.X;
    public float Right => PositionRight.X;
}
