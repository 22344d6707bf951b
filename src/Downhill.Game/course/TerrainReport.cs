using Downhill.Engine;
using Downhill.Engine.Diagnostics;

namespace Downhill.Game.Course;

/// <summary>The ground's building figures for the headless report: the first and the slowest later piece build.</summary>
public static class TerrainReport
{
    private static readonly Action<IDictionary<string, object?>> Contributor = Fill;
    private static World? owner;

    /// <summary>The first build of a run also pays for warming the code up, so it is kept apart.</summary>
    public static double firstTileMilliseconds { get; private set; }
    public static double slowestTileMilliseconds { get; private set; }
    public static double firstMeshMilliseconds { get; private set; }
    public static int tilesBuilt { get; private set; }
    private static readonly List<double> tileTimes = new(512);
    public static double slowestMeshMilliseconds { get; private set; }
    public static int meshesBuilt { get; private set; }
    /// <summary>The most time the mesh pieces of one frame took together (they are built ten per frame).</summary>
    public static double slowestMeshFrameMilliseconds { get; private set; }
    private static int meshFrame = -1;
    private static double meshFrameMilliseconds;

    /// <summary>Registers the figures once per world.</summary>
    public static void Register()
    {
        if (owner != World.Current)
        {
            owner = World.Current;
            firstTileMilliseconds = 0;
            slowestTileMilliseconds = 0;
            firstMeshMilliseconds = 0;
            slowestMeshMilliseconds = 0;
            tilesBuilt = 0;
            tileTimes.Clear();
            meshesBuilt = 0;
            slowestMeshFrameMilliseconds = 0;
            meshFrame = -1;
            meshFrameMilliseconds = 0;
        }
        RunReport.AddContributor(Contributor);
    }

    internal static void TileBuilt(double milliseconds)
    {
        if (tileTimes.Count < tileTimes.Capacity) tileTimes.Add(milliseconds);
        if (tilesBuilt++ == 0) firstTileMilliseconds = milliseconds;
        else if (milliseconds > slowestTileMilliseconds) slowestTileMilliseconds = milliseconds;
    }

    internal static void MeshBuilt(double milliseconds)
    {
        if (meshFrame != Time.frameCount)
        {
            meshFrame = Time.frameCount;
            meshFrameMilliseconds = 0;
        }
        meshFrameMilliseconds += milliseconds;
        // The first frame also pays for warming the code up.
        if (meshesBuilt > TerrainMeshes.MeshesPerFrame && meshFrameMilliseconds > slowestMeshFrameMilliseconds) slowestMeshFrameMilliseconds = meshFrameMilliseconds;
        if (meshesBuilt++ == 0) firstMeshMilliseconds = milliseconds;
        else if (milliseconds > slowestMeshMilliseconds) slowestMeshMilliseconds = milliseconds;
    }

    private static void Fill(IDictionary<string, object?> into)
    {
        into["terrainTilesBuilt"] = tilesBuilt;
        into["firstTileBuildMs"] = Math.Round(firstTileMilliseconds, 3);
        into["slowestTileBuildMs"] = Math.Round(slowestTileMilliseconds, 3);
        var sorted = tileTimes.ToArray();
        Array.Sort(sorted);
        into["tileBuildMsP50"] = sorted.Length == 0 ? 0 : Math.Round(sorted[sorted.Length / 2], 3);
        into["tileBuildMsP95"] = sorted.Length == 0 ? 0 : Math.Round(sorted[Math.Min(sorted.Length - 1, sorted.Length * 95 / 100)], 3);
        into["terrainMeshesBuilt"] = meshesBuilt;
        into["firstMeshBuildMs"] = Math.Round(firstMeshMilliseconds, 3);
        into["slowestMeshBuildMs"] = Math.Round(slowestMeshMilliseconds, 3);
        into["slowestMeshFrameMs"] = Math.Round(slowestMeshFrameMilliseconds, 3);
    }
}
