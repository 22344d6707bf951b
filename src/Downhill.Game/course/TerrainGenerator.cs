using Downhill.Engine;
using Downhill.Engine.Terrain;

namespace Downhill.Game.Course;

/// <summary>
/// A tool for ground placed by hand in a scene: fills a terrain's heights with the profile of
/// <see cref="curve1"/>, level across each row and running down the rows. A request
/// (<see cref="generateNow"/>) during play only regenerates after <see cref="seed"/> changed, so a
/// scene that keeps asking does not rewrite the same ground every frame.
/// </summary>
public sealed class TerrainGenerator : Component
{
    public bool generateNow;
    public Terrain? terrain;
    public int seed = 123;
    public AnimationCurve curve1 = AnimationCurve.Linear(0f, 1f);
    public AnimationCurve curve2 = AnimationCurve.Linear(0f, 1f);

    /// <summary>The seed of the last generation, shared by every generator of the world.</summary>
    public static int mLastSeed
    {
        get => World.Current.Instances.GetOrAdd<LastSeed>().seed;
        set => World.Current.Instances.GetOrAdd<LastSeed>().seed = value;
    }

    private sealed class LastSeed
    {
        public int seed;
    }

    /// <summary>The game has no editor: every frame of it is play, where a request never forces a generation.</summary>
    private const bool Playing = true;

    protected override void OnEnable()
    {
        mLastSeed = seed;
        Generate(false);
    }

    protected override void Update()
    {
        if (generateNow) Generate(force: !Playing);
    }

    public void Generate(bool force)
    {
        generateNow = false;
        var target = terrain ?? Terrain.activeTerrain;
        var data = target?.terrainData;
        if (data is null) return;
        if (!force && seed == mLastSeed) return;
        mLastSeed = seed;

        var r = data.heightmapResolution;
        var heights = new float[r, r];
        for (var row = 0; row < r; row++)
        {
            var h = Math.Clamp(curve1.Evaluate(1f - (float)row / r), 0f, 1f);
            for (var column = 0; column < r; column++) heights[row, column] = h;
        }
        data.SetHeights(0, 0, heights);
    }
}
