using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Navigation;
using Downhill.Engine.Rendering;
using Downhill.Engine.Terrain;
using Downhill.Game.Core;

namespace Downhill.Game.Course;

/// <summary>
/// One height-field piece of ground. It makes its terrain once, and every time its pool places it
/// computes its heights from the course and the level's relief, then paints the four layers by
/// inside/outside the course and by steepness.
/// </summary>
public sealed class TerrainTile : TerrainPiece
{
    public const float SteepDegrees = 20f;
    private const int StripeCourseColumns = 11;
    private const int StripeEndColumn = 21;

    public float pixelError = 1f;
    public float width = 512f;
    public float length = 512f;
    public float height = 500f;
    public int detailResolutionPerPatch = 32;
    public int detailResolution = 512;
    public int baseTextureResultion = 512;
    public int controlTextureResultion = 512;
    public int heightmapResolution = 513;
    public int jumpInterval = 100;
    public bool addNavMesh;
    public Texture2D? courseFlatDiffuse;
    public Texture2D? courseFlatNormal;
    public Vector2 courseFlatTileSize = new(15f, 15f);
    public Texture2D? courseSteepDiffuse;
    public Texture2D? courseSteepNormal;
    public Vector2 courseSteepTileSize = new(15f, 15f);
    public Texture2D? outOfBoundsFlatDiffuse;
    public Texture2D? outOfBoundsFlatNormal;
    public Vector2 outOfBoundsFlatTileSize = new(15f, 15f);
    public Texture2D? outOfBoundsSteepDiffuse;
    public Texture2D? outOfBoundsSteepNormal;
    public Vector2 outOfBoundsSteepTileSize = new(8f, 8f);
    public Terrain? terrain;
    public bool generateTerrain = true;
    public bool updateTerrain;
    public bool updateNavMesh;
    public NavMeshSurface? navMeshSurface;
    public float jumpSize = 10f;

    private const float SteepNormalY = 0.9396926f;
    // Working buffers of a build. Tiles are built one at a time on the main thread, so they share
    // them instead of each holding a few hundred kilobytes it uses once.
    private static float[,]? heights;
    private static float[,,]? weights;
    private static Vector3[]? sampleNormals;
    private static float[]? columnWave1;
    private static float[]? columnWave2;
    private static int[]? texelColumn;
    private static float[]? texelColumnFraction;

    protected override void Update()
    {
        if (!Component.IsAlive(skiCourse)) skiCourse = SkiCourse.Instance;
        if (!generateTerrain && !updateNavMesh && !(updateTerrain && skiCourse is not null)) return;
        var started = Stopwatch.GetTimestamp();
        var built = false;
        if (generateTerrain)
        {
            GenerateTerrain();
            built = true;
        }
        // The ground is shaped from the course; until one is enabled the tile waits.
        if (updateTerrain && skiCourse is not null)
        {
            UpdateTerrain();
            built = true;
        }
        if (updateNavMesh) UpdateNavMesh();
        if (built)
        {
            lastBuildMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            TerrainReport.TileBuilt(lastBuildMilliseconds);
        }
    }

    protected override void RequestReshape() => updateTerrain = true;

    public void GenerateTerrain()
    {
        World.Current.Activity.Note("terrain tile built");
        generateTerrain = false;
        var watch = Stopwatch.StartNew();
        TakeOffsets();
        var zText = offsetZ.ToString(CultureInfo.InvariantCulture);

        var data = new TerrainData
        {
            name = "TerrainData_" + zText,
            baseMapResolution = baseTextureResultion,
            heightmapResolution = heightmapResolution,
            alphamapResolution = controlTextureResultion,
            size = new Vector3(width, height, length),
        };
        data.SetDetailResolution(detailResolution, detailResolutionPerPatch);

        var terrainObject = new GameObject("Terrain_" + zText) { layer = gameObject.layer };
        terrain = terrainObject.AddComponent<Terrain>();
        terrain.terrainData = data;
        terrain.pixelError = pixelError;
        terrain.basemapDistance = 135f;
        terrain.shadowCastingMode = ShadowCasting.Off;
        terrainObject.AddComponent<TerrainCollider>().terrainData = data;
        terrainObject.transform.SetParent(transform, false);
        terrainObject.transform.localPosition = new Vector3(-width / 2f, -height / 2f, -length / 2f);


        if (Log.Verbose) Log.Debug("Procedural TerrainData was generated in " + watch.ElapsedMilliseconds + " Milliseconds.");
        updateTerrain = true;
    }

    // Built during loading with one tile per frame: compiled fully at once, so that no build pays
    // for slow first-tier code or a mid-loop recompilation.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void UpdateTerrain()
    {
        World.Current.Activity.Note("terrain tile updated");
        updateTerrain = false;
        var data = terrain?.terrainData;
        if (data is null) return;
        var watch = Stopwatch.StartNew();
        TakeOffsets();

        var r = data.heightmapResolution;
        var stepX = width / (r - 1);
        var stepZ = length / (r - 1);
        var invHeight = 1f / height;
        if (heights is null || heights.GetLength(0) != r) heights = new float[r, r];
        if (columnWave1 is null || columnWave1.Length != r)
        {
            columnWave1 = new float[r];
            columnWave2 = new float[r];
        }
        for (var j = 0; j < r; j++)
        {
            var wx = offsetX + stepX * j - width * 0.5f;
            columnWave1[j] = TerrainHeights.BumpWave1(wx);
            columnWave2![j] = TerrainHeights.BumpWave2(wx);
        }
        var samples = heights;
        var waves1 = columnWave1;
        var waves2 = columnWave2!;
        var course = skiCourse!;
        var fades = TerrainHeights.FadesAtSides(shape.terrainType);
        for (var i = 0; i < r; i++)
        {
            // Everything but the relief depends on z only: the course's cross-section, the fall and
            // the jump zone (whose x is drawn at the first sample after a zone, so once per row).
            var z = stepZ * i - length * 0.5f;
            var wz = offsetZ + z;
            var rowWave1 = TerrainHeights.BumpWave1(wz);
            var rowWave2 = TerrainHeights.BumpWave2(wz);
            var wp = course.WaypointAt(wz)!;
            var left = wp.Left;
            var centre = wp.Center;
            var right = wp.Right;
            var side = wp.SideWidth;
            var c = TerrainHeights.Fall(shape, wz);
            var inZone = false;
            var line = 0f;
            if (addJumps)
            {
                inZone = TerrainHeights.InJumpZone(wz, jumpInterval, jumpSize, out line);
                if (inZone)
                {
                    jumpReset = true;
                }
                else if (jumpReset)
                {
                    jumpReset = false;
                    jumpOffsetX = Rng.Range(left + 3f, right - 3f);
                }
            }
            var jumpDz = line - wz;
            for (var j = 0; j < r; j++)
            {
                var wx = offsetX + (stepX * j - width * 0.5f);
                var d = TerrainHeights.Relief(shape, waves1[j] * rowWave1, waves2[j] * rowWave2, wx, left, centre, right, side);
                if (inZone)
                {
                    var dx = jumpOffsetX - wx;
                    var dist = MathF.Sqrt(dx * dx + jumpDz * jumpDz);
                    if (dist < jumpSize) d += MathF.Min((jumpSize - dist) / 3f, 2f);
                }
                if (fades) d *= TerrainHeights.SideFade(wx);
                if (addDips) d += TerrainHeights.Dip(wx, wz, centre);
                samples[i, j] = (c + d) * invHeight + 0.5f;
            }
        }
        data.SetHeights(0, 0, samples);
        if (Log.Verbose) Log.Debug("Procedural TerrainData was updated in " + watch.ElapsedMilliseconds + " Milliseconds.");

        ApplyTextures();
        updateNavMesh = addNavMesh;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ApplyTextures()
    {
        var watch = Stopwatch.StartNew();
        var data = terrain!.terrainData!;
        if (data.terrainLayers.Length == 0)
        {
            data.terrainLayers = new[]
            {
                Layer("CourseFlat", courseFlatDiffuse, courseFlatNormal, courseFlatTileSize, TerrainPalette.CourseFlat),
                Layer("CourseSteep", courseSteepDiffuse, courseSteepNormal, courseSteepTileSize, TerrainPalette.CourseSteep),
                Layer("OutOfBoundsFlat", outOfBoundsFlatDiffuse, outOfBoundsFlatNormal, outOfBoundsFlatTileSize, TerrainPalette.OutOfBoundsFlat),
                Layer("OutOfBoundsSteep", outOfBoundsSteepDiffuse, outOfBoundsSteepNormal, outOfBoundsSteepTileSize, TerrainPalette.OutOfBoundsSteep),
            };
            data.RefreshPrototypes();
        }

        var a = data.alphamapResolution;
        var w = data.alphamapWidth;
        var hgt = data.alphamapHeight;
        if (weights is null || weights.GetLength(0) != hgt || weights.GetLength(1) != w) weights = new float[hgt, w, 4];
        var map = weights;
        var course = skiCourse!;
        var testMode = PlayerScene.Instance?.testMode ?? false;
        FillSampleNormals(data);
        var r = data.heightmapResolution;
        // Where each weight column falls between height samples is the same on every row.
        if (texelColumn is null || texelColumn.Length != w)
        {
            texelColumn = new int[w];
            texelColumnFraction = new float[w];
        }
        for (var j = 0; j < w; j++) GridCell(r, j / (float)(w - 1), out texelColumn[j], out texelColumnFraction![j]);
        var columns = texelColumn;
        var fractions = texelColumnFraction!;
        for (var i = 0; i < hgt; i++)
        {
            var wz = offsetZ + length / a * i - length * 0.5f;
            GridCell(r, i / (float)(hgt - 1), out var iz, out var fz);
            // The course's band depends on z only, so one look-up serves the whole row.
            var wp = course.WaypointAt(wz);
            var bandLeft = wp is null ? float.PositiveInfinity : wp.PositionLeft.X - wp.SideWidth;
            var bandRight = wp is null ? float.NegativeInfinity : wp.PositionRight.X + wp.SideWidth;
            for (var j = 0; j < w; j++)
            {
                var x = offsetX + width / a * j - width * 0.5f;
                var inside = bandLeft <= x && x <= bandRight;
                var steep = IsSteep(r, columns[j], fractions[j], iz, fz) ? 1f : 0f;
                if (inside)
                {
                    map[i, j, 0] = 1f - steep;
                    map[i, j, 1] = steep;
                    map[i, j, 2] = 0f;
                    map[i, j, 3] = 0f;
                }
                else
                {
                    map[i, j, 0] = 0f;
                    map[i, j, 1] = 0f;
                    map[i, j, 2] = 1f - steep;
                    map[i, j, 3] = steep;
                }
            }
            if (testMode)
            {
                for (var j = 0; j < StripeEndColumn && j < w; j++)
                {
                    var courseStripe = j < StripeCourseColumns;
                    map[i, j, 0] = courseStripe ? 1f : 0f;
                    map[i, j, 1] = 0f;
                    map[i, j, 2] = courseStripe ? 0f : 1f;
                    map[i, j, 3] = 0f;
                }
            }
        }
        data.SetAlphamaps(0, 0, map);
        if (Log.Verbose) Log.Debug("ApplyTextures to TerrainData in " + watch.ElapsedMilliseconds + " Milliseconds.");
    }

    /// <summary>
    /// The terrain's sample normals (central differences), kept so that the steepness of every
    /// texel is a blend of four stored normals instead of four fresh ones: the same surface normal
    /// the terrain reports, at a fraction of the cost.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FillSampleNormals(TerrainData data)
    {
        var r = data.heightmapResolution;
        if (sampleNormals is null || sampleNormals.Length != r * r) sampleNormals = new Vector3[r * r];
        var h = data.Heights;
        var sizeY = data.size.Y;
        var scale = data.heightmapScale;
        for (var z = 0; z < r; z++)
        {
            var zl = Math.Max(z - 1, 0);
            var zr = Math.Min(z + 1, r - 1);
            for (var x = 0; x < r; x++)
            {
                var xl = Math.Max(x - 1, 0);
                var xr = Math.Min(x + 1, r - 1);
                var dhdx = (h[z * r + xr] - h[z * r + xl]) * sizeY / ((xr - xl) * scale.X);
                var dhdz = (h[zr * r + x] - h[zl * r + x]) * sizeY / ((zr - zl) * scale.Z);
                sampleNormals[z * r + x] = Vector3.Normalize(new Vector3(-dhdx, 1f, -dhdz));
            }
        }
    }

    /// <summary>The cell of the height grid a normalised coordinate falls in, and how far across it.</summary>
    private static void GridCell(int r, float n, out int cell, out float fraction)
    {
        var g = Math.Clamp(n, 0f, 1f) * (r - 1);
        cell = Math.Clamp((int)MathF.Floor(g), 0, r - 2);
        fraction = g - cell;
    }

    /// <summary>True where the blended sample normal is at least <see cref="SteepDegrees"/> from the vertical.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsSteep(int r, int ix, float fx, int iz, float fz)
    {
        var row = iz * r + ix;
        var normals = sampleNormals!;
        var n = normals[row] * ((1f - fx) * (1f - fz))
              + normals[row + 1] * (fx * (1f - fz))
              + normals[row + r] * ((1f - fx) * fz)
              + normals[row + r + 1] * (fx * fz);
        // n.Y / |n| <= cos 20 degrees, without the square root.
        if (n.Y <= 0f) return true;
        return n.Y * n.Y <= SteepNormalY * SteepNormalY * n.LengthSquared();
    }

    private static TerrainLayer Layer(string name, Texture2D? diffuse, Texture2D? normal, Vector2 tileSize, Color fallback) => new()
    {
        name = name,
        diffuseTexture = diffuse,
        normalMapTexture = normal,
        tileSize = tileSize,
        color = diffuse is null ? fallback : Color.white,
    };

    /// <summary>
    /// The walkable grid of the chasing animals, built on a worker from this tile's ground. The
    /// first build adds the surface; later ones update it in place while the old grid serves on.
    /// </summary>
    private void UpdateNavMesh()
    {
        updateNavMesh = false;
        if (navMeshSurface is null)
        {
            navMeshSurface = gameObject.AddComponent<NavMeshSurface>();
            navMeshSurface.collectChildren = true;
            // Everything standing on the course comes from pools and carves the grid itself while
            // it is out (NavMeshObstacle); baking it in would leave holes where it no longer is.
            navMeshSurface.obstacleLayerMask = 0;
            BuildNavMeshAsync(navMeshSurface);
            return;
        }
        navMeshSurface.UpdateNavMesh();
    }

    /// <summary>Drops the surface's old grid and starts a fresh build from what it collects now.</summary>
    public static NavBuildOperation BuildNavMeshAsync(NavMeshSurface surface) => surface.BuildNavMeshAsync();

    /// <summary>
    /// Height at a point local to the tile centre, one sample at a time (the build takes the same
    /// steps a row at a time). Samples must come row by row down the slope: the jump humps draw
    /// their x between zones.
    /// </summary>
    public float GetHeight(float x, float z)
    {
        var wz = offsetZ + z;
        var wx = offsetX + x;
        var wp = skiCourse!.WaypointAt(wz)!;
        var d = TerrainHeights.Relief(shape, wx, wz, wp.Left, wp.Center, wp.Right, wp.SideWidth);
        var c = TerrainHeights.Fall(shape, wz);
        if (addJumps)
        {
            if (TerrainHeights.InJumpZone(wz, jumpInterval, jumpSize, out var line))
            {
                jumpReset = true;
                var dist = Vector2.Distance(new Vector2(jumpOffsetX, line), new Vector2(wx, wz));
                if (dist < jumpSize) d += MathF.Min((jumpSize - dist) / 3f, 2f);
            }
            else if (jumpReset)
            {
                jumpReset = false;
                jumpOffsetX = Rng.Range(wp.Left + 3f, wp.Right - 3f);
            }
        }
        if (TerrainHeights.FadesAtSides(shape.terrainType)) d *= TerrainHeights.SideFade(wx);
        if (addDips) d += TerrainHeights.Dip(wx, wz, wp.Center);
        return c + d;
    }
}
