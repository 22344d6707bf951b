namespace Downhill.Game.Course;

/// <summary>The relief family of a level's ground. Meshes know every kind but <see cref="valley"/>.</summary>
public enum TerrainType
{
    flat = 0,
    bumps = 1,
    slope20 = 2,
    doubleBumps = 3,
    flatWithSideBumps = 4,
    bigBumps = 5,
    mountainSide = 6,
    valley = 7,
}
