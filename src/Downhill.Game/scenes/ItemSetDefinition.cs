namespace Downhill.Game.Scenes;

/// <summary>
/// The settings of one item set of a level (one family of objects kept populated ahead of the
/// camera). The spawning code reads these into the set's public fields when it builds the level.
/// </summary>
public sealed record ItemSetDefinition
{
    /// <summary>The family: "Trees", "Rocks", "Ramps", "Gates", "Fences", "Hills", "Snow", "Torches", or an animal.</summary>
    public string kind { get; init; } = "";
    public int itemPrespawnCount { get; init; }
    public float addFirst { get; init; }
    public float addNextMin { get; init; } = 10f;
    public float addNextMax { get; init; } = 20f;
    public int scalePercentMin { get; init; } = 100;
    public int scalePercentMax { get; init; } = 100;
    public int rotationDegreesMin { get; init; } = -180;
    public int rotationDegreesMax { get; init; } = 180;
    public float minDistanceFromFence { get; init; } = 0.5f;

    // Trees only.
    public bool tallTreesCenter { get; init; }
    public float addCourseTreeFirst { get; init; } = 100f;
    public float addCourseTreeMinInterval { get; init; } = 10f;
    public float addCourseTreeMaxInterval { get; init; } = 60f;
    public float addCourseTreeLast { get; init; } = -1f;
    public float outerTreeDistance { get; init; } = 50f;
    public float addOuterTreeFirst { get; init; } = 5f;
    public float addOuterTreeMinInterval { get; init; } = 5f;
    public float addOuterTreeMaxInterval { get; init; } = 10f;
    /// <summary>Warm-up count of each tree template, small to tall: one entry per template.</summary>
    public IReadOnlyList<int> treePrespawnCounts { get; init; } = Array.Empty<int>();

    // Fences only.
    public float fenceLength { get; init; } = 4f;
    public bool fenceInside { get; init; }
    public bool randomRotation { get; init; }
}
