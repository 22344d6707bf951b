namespace Downhill.Engine.Rendering;

/// <summary>Which way a trail's ribbon faces.</summary>
public enum TrailAlignment
{
    /// <summary>Turned toward the camera (smoke, streaks in the air).</summary>
    View = 0,
    /// <summary>Lying across the transform's up at the moment each point was left (a track pressed into the snow).</summary>
    Surface = 1,
}
