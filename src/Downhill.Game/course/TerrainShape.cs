namespace Downhill.Game.Course;

/// <summary>The relief settings of a level's ground, as handed to each terrain piece.</summary>
public readonly record struct TerrainShape(
    TerrainType terrainType,
    float flatSide = 10f,
    float flatHeight = 0f,
    float slopeSide = 35f,
    float hillHeight = 5f,
    float deg20inRad = 0.34906587f);
