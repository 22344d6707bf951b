using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Rendering;
using Downhill.Engine.Terrain;
using Downhill.Game.Core;

namespace Downhill.Game.Course;

/// <summary>
/// One height-field piece of ground. It makes its terrain once, and every time its pool places it
/// computes its heights from the course and the level's relief, then paints the four layers by
/// inside/outside the course and by steepness.
/// </summary>
public sealed class TerrainTile : Component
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
    public TerrainType terrainType = TerrainType.flat;
    public float flatSide = 10f;
    public float flatHeight;
    public float slopeSide = 35f;
    public float hillHeight = 5f;
    public bool addJumps;
    public int jumpInterval = 100;
    public bool addDips;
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
    public SkiCourse? skiCourse;
    public Terrain? terrain;
    public bool generateTerrain = true;
    public bool updateTerrain;
    public bool updateNavMesh;
    public float offsetX;
    public float offsetZ;
    public float deg20inRad = 0.34906587f;
    public float jumpOffsetX;
    public float jumpSize = 10f;
    public bool jumpReset = true;

    private float[,]? heights;
    private float[,,]? weights;
    private TerrainShape shape;

    /// <summary>Milliseconds the last placement took (heights and layers, plus the terrain when it was made).</summary>
    public double lastBuildMilliseconds { get; private set; }

    /// <summary>The slowest placement of any tile since start, for the run report.</summary>
    public static double slowestBuildMilliseconds { get; internal set; }

    protected override void Update()
    {
        if (!Component.IsAlive(skiCourse)) skiCourse = SkiCourse.Instance;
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
            if (lastBuildMilliseconds > slowestBuildMilliseconds) slowestBuildMilliseconds = lastBuildMilliseconds;
        }
    }

    protected override void OnDisable()
    {
        skiCourse = null;
        updateTerrain = true;
        jumpReset = true;
    }

    public void GenerateTerrain()
    {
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

        var r = data.heightmapResolution;
        heights = new float[r, r];
        weights = new float[data.alphamapHeight, data.alphamapWidth, 4];

        Log.Info("Procedural TerrainData was generated in " + watch.ElapsedMilliseconds + " Milliseconds.");
        updateTerrain = true;
    }

    public void UpdateTerrain()
    {
        updateTerrain = false;
        var data = terrain?.terrainData;
        if (data is null || heights is null) return;
        var watch = Stopwatch.StartNew();
        TakeOffsets();

        var r = data.heightmapResolution;
        var stepX = width / (r - 1);
        var stepZ = length / (r - 1);
        var invHeight = 1f / height;
        for (var i = 0; i < r; i++)
        {
            var z = stepZ * i - length * 0.5f;
            for (var j = 0; j < r; j++)
            {
                var h = GetHeight(stepX * j - width * 0.5f, z);
                heights[i, j] = h * invHeight + 0.5f;
            }
        }
        data.SetHeights(0, 0, heights);
        Log.Info("Procedural TerrainData was updated in " + watch.ElapsedMilliseconds + " Milliseconds.");

        ApplyTextures();
        updateNavMesh = addNavMesh;
    }

    private void TakeOffsets()
    {
        var p = transform.position;
        offsetX = p.X;
        offsetZ = p.Z;
        shape = new TerrainShape(terrainType, flatSide, flatHeight, slopeSide, hillHeight, deg20inRad);
    }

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
        var map = weights!;
        var course = skiCourse!;
        var testMode = PlayerScene.Instance?.testMode ?? false;
        for (var i = 0; i < hgt; i++)
        {
            var wz = offsetZ + length / a * i - length * 0.5f;
            var nz = i / (float)(hgt - 1);
            for (var j = 0; j < w; j++)
            {
                var inside = course.InsideCourse(offsetX + width / a * j - width * 0.5f, wz);
                var steep = data.GetSteepness(j / (float)(w - 1), nz) >= SteepDegrees ? 1f : 0f;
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
        Log.Info("ApplyTextures to TerrainData in " + watch.ElapsedMilliseconds + " Milliseconds.");
    }

    private static TerrainLayer Layer(string name, Texture2D? diffuse, Texture2D? normal, Vector2 tileSize, Color fallback) => new()
    {
        name = name,
        diffuseTexture = diffuse,
        normalMapTexture = normal,
        tileSize = tileSize,
        color = diffuse is null ? fallback : Color.white,
    };

    /// <summary>Navigation meshes for the chasing animals are not built yet; the request is only cleared.</summary>
    private void UpdateNavMesh() => updateNavMesh = false;

    /// <summary>Height at a point local to the tile centre. Samples must come row by row down the slope: the jump humps draw their x between zones.</summary>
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
