using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;
using Downhill.Game.Scenes;

namespace Downhill.Game.Course;

/// <summary>
/// Puts a level's course and ground into a playing scene: one terrain spawner per scene, and on
/// every level object its <see cref="SkiCourse"/> and its <see cref="TerrainTiles"/> or
/// <see cref="TerrainMeshes"/>.
/// </summary>
public sealed class CourseBuilder : ILevelBuilder
{
    public const string TerrainPoolName = "Terrain";
    /// <summary>Layer index of the ground (the bit of <see cref="SkiSpawner.LayerTerrain"/>).</summary>
    public const int TerrainLayerIndex = 21;

    // Tiles of 250 units: rows meet at z = 125 + 250k, which no jump zone of an interval that is a
    // multiple of 50 ever reaches, and three columns cover everything the camera can see.
    public const float TileSize = 250f;
    // 2.6 units per height cell and 3.9 per weight texel keep a whole tile (heights, steepness, four
    // layers) well under 2 ms; 64 texels a side also keep the tile's weights out of the large-object
    // heap, whose collections showed as the slowest builds.
    public const int TileHeightmapResolution = 97;
    public const int TileAlphamapResolution = 64;
    // The steepest fall (20 degrees) drops about 2000 units over the table. Height 0 lies at the
    // tile's own y, in the middle of its vertical range, so the range is twice the deepest fall.
    public const float TileHeightRange = 4400f;
    public const float TileCentreY = 0f;

    public const float MeshSize = 100f;
    public const int MeshSegments = 50;

    private SkiSpawner? spawner;
    private ObjectTemplate? tileTemplate;
    private ObjectTemplate? meshTemplate;

    public void BuildScene(SceneBuildContext context)
    {
        var spawnerObject = new GameObject("TerrainSpawner");
        spawner = spawnerObject.AddComponent<SkiSpawner>();
        spawner.poolName = TerrainPoolName;
        tileTemplate = TileTemplate();
        meshTemplate = MeshTemplate();
    }

    public void BuildLevel(LevelBuildContext context)
    {
        spawner ??= new GameObject("TerrainSpawner").AddComponent<SkiSpawner>();
        if (spawner.poolName.Length == 0) spawner.poolName = TerrainPoolName;
        AddTo(context.levelObject, context.definition, spawner, tileTemplate ??= TileTemplate(), meshTemplate ??= MeshTemplate());
    }

    /// <summary>Adds the course and the ground of <paramref name="definition"/> below <paramref name="levelObject"/>.</summary>
    public static void AddTo(GameObject levelObject, LevelDefinition definition, SkiSpawner spawner, ObjectTemplate tileTemplate, ObjectTemplate meshTemplate)
    {
        var courseObject = new GameObject("SkiCourse");
        courseObject.transform.SetParent(levelObject.transform, false);
        var course = courseObject.AddComponent<SkiCourse>();
        ApplyCourse(course, definition);

        var groundObject = new GameObject(definition.useTerrainMeshes ? "TerrainMeshes" : "TerrainTiles");
        groundObject.transform.SetParent(levelObject.transform, false);
        if (definition.useTerrainMeshes)
        {
            var meshes = groundObject.AddComponent<TerrainMeshes>();
            LayGround(meshes, definition, spawner, meshTemplate, MeshSize, 2f * MeshSize);
            meshes.addNavMesh = definition.addNavMesh;
        }
        else
        {
            groundObject.transform.position = new Vector3(0f, TileCentreY, 0f);
            var tiles = groundObject.AddComponent<TerrainTiles>();
            LayGround(tiles, definition, spawner, tileTemplate, TileSize, TileSize);
            tiles.jumpInterval = definition.jumpInterval;
            tiles.addNavMesh = definition.addNavMesh;
        }
        AddWorldEdge(levelObject, definition.useTerrainMeshes ? 2.5f * MeshSize : 1.5f * TileSize);
    }

    /// <summary>Cliffs a little inside where the ground ends (<paramref name="groundHalfWidth"/> either side of the middle).</summary>
    private static void AddWorldEdge(GameObject levelObject, float groundHalfWidth)
    {
        var edgeObject = new GameObject("WorldEdge");
        edgeObject.transform.SetParent(levelObject.transform, false);
        var edge = edgeObject.AddComponent<WorldEdge>();
        edge.left = -groundHalfWidth + 12f;
        edge.right = groundHalfWidth - 12f;
        edge.wallMesh = Scenes.Models.EdgeWallModel.Wall(WorldEdge.SegmentLength);
        edge.wallMaterial = Scenes.Models.SceneryMaterials.VertexLit;
    }

    /// <summary>
    /// Hands a ground layer the level's relief and its grid: pieces <paramref name="size"/> apart,
    /// out to <paramref name="halfWidth"/> either side of the middle.
    /// </summary>
    private static void LayGround<TPiece>(TerrainPieces<TPiece> ground, LevelDefinition definition, SkiSpawner spawner, ObjectTemplate template, float size, float halfWidth)
        where TPiece : TerrainPiece
    {
        ground.itemTemplate = template;
        ground.skiSpawner = spawner;
        ground.terrainType = definition.terrainType;
        ground.flatSide = definition.flatSide;
        ground.flatHeight = definition.flatHeight;
        ground.slopeSide = definition.slopeSide;
        ground.hillHeight = definition.hillHeight;
        ground.addJumps = definition.addJumps;
        ground.addDips = definition.addDips;
        ground.xStart = -halfWidth;
        ground.xEnd = halfWidth;
        ground.xStep = size;
        // One row behind the start, so the cameras behind the skier stand on ground too.
        ground.zStart = -size;
        ground.zEnd = 5500f;
        ground.zStep = size;
    }

    public static void ApplyCourse(SkiCourse course, LevelDefinition d)
    {
        course.addItemsDistance = d.addItemsDistance;
        course.CourseMaxWidth = d.CourseMaxWidth;
        course.CourseMinWidth = d.CourseMinWidth;
        course.CourseMinPoint = d.CourseMinPoint;
        course.CourseEndPoint = d.CourseEndPoint;
        course.CourseMaxSideWidth = d.CourseMaxSideWidth;
        course.IncludeScoreDistance = d.IncludeScoreDistance;
        course.CourseWaveStart = d.CourseWaveStart;
        course.CourseWaveAmplitude = d.CourseWaveAmplitude;
        course.CourseWaveLength = d.CourseWaveLength;
        course.CourseWave2Enabled = d.CourseWave2Enabled;
        course.CourseWave2Start = d.CourseWave2Start;
        course.CourseWave2Amplitude = d.CourseWave2Amplitude;
        course.CourseWave2Length = d.CourseWave2Length;
        course.star1Score = d.star1Score;
        course.star2Score = d.star2Score;
        course.star3Score = d.star3Score;
        course.comments = d.title;
        course.enableSkyBox = d.enableSkyBox;
        course.enableFog = d.enableFog;
        course.colorFog = d.colorFog;
        course.colorMainCamera = d.colorMainCamera;
        course.colorDirectional = d.colorDirectional;
        course.shadowsDirectional = d.shadowsDirectional;
        course.colorAmbientLight = d.colorAmbientLight;
        course.intensityDirectionalSM3 = d.intensityDirectionalSM3;
        course.intensityDirectionalSM2 = d.intensityDirectionalSM2;
    }

    // The ground carries no SkiDespawn: it stays for the whole run and goes back to its pool only
    // when its level is switched off.
    public static ObjectTemplate TileTemplate() => new("TerrainTile", static () =>
    {
        var tileObject = new GameObject("TerrainTile") { layer = TerrainLayerIndex };
        var tile = tileObject.AddComponent<TerrainTile>();
        tile.width = TileSize;
        tile.length = TileSize;
        tile.height = TileHeightRange;
        tile.heightmapResolution = TileHeightmapResolution;
        tile.controlTextureResultion = TileAlphamapResolution;
        tile.baseTextureResultion = TileAlphamapResolution;
        tile.detailResolution = TileAlphamapResolution;
        tile.detailResolutionPerPatch = 16;
        tile.courseFlatDiffuse = TerrainPalette.CourseFlatTexture;
        tile.courseSteepDiffuse = TerrainPalette.CourseSteepTexture;
        tile.outOfBoundsFlatDiffuse = TerrainPalette.OutOfBoundsFlatTexture;
        tile.outOfBoundsSteepDiffuse = TerrainPalette.OutOfBoundsSteepTexture;
        tile.courseFlatTileSize = new Vector2(8f, 8f);
        tile.courseSteepTileSize = new Vector2(12f, 12f);
        tile.outOfBoundsFlatTileSize = new Vector2(10f, 10f);
        tile.outOfBoundsSteepTileSize = new Vector2(6f, 6f);
        return tileObject;
    });

    // The grain repeats every 10 units across a 100-unit piece, like the tiles' snow.
    private static readonly Material MeshMaterial = new("TerrainMesh")
    {
        color = Color.white,
        vertexColors = true,
        shader = ShaderKind.Lit,
        mainTexture = TerrainPalette.SnowDetailTexture,
        textureTiling = MeshSize / 10f,
    };

    public static ObjectTemplate MeshTemplate() => new("TerrainMesh", static () =>
    {
        var meshObject = new GameObject("TerrainMesh") { layer = TerrainLayerIndex };
        var renderer = meshObject.AddComponent<MeshRenderer>();
        renderer.material = MeshMaterial;
        renderer.shadowCasting = ShadowCasting.Off;
        meshObject.AddComponent<MeshCollider>();
        var piece = meshObject.AddComponent<TerrainMesh>();
        piece.width = MeshSize;
        piece.length = MeshSize;
        piece.widthSegments = MeshSegments;
        piece.lengthSegments = MeshSegments;
        return meshObject;
    });
}
