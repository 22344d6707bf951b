/*
 * Tests the ground from single pieces up to whole levels of them. Mesh and Tile each build one
 * piece and run two frames, after which its vertices, heights, texture layers or navigation grid
 * can be read. TilesFixture and MeshesFixture set up a spawner, a template and a layer that places
 * 280 pieces over the following frames. Pieces read the course, so Course or a fixture must create
 * it before they start. Navigation grids arrive from workers, so those tests loop over frames
 * until the grid is there.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;
using Downhill.Game.Core;
using Downhill.Game.Course;

namespace Downhill.Game.Tests.Course;

public class TerrainPiecesTests
{
    private static void Frame() => World.Current.Loop.Tick(1f / 60f);

    /// <summary>
    /// Runs a frame before returning so that the course has its waypoints when a piece or a test
    /// reads them. Waypoints are indexed by z.
    /// </summary>
    private static SkiCourse Course()
    {
        new GameObject("State").AddComponent<PlayerState>();
        var course = new GameObject("Course").AddComponent<SkiCourse>();
        Frame();
        return course;
    }

    /// <summary>
    /// The settings go in before the first frame, because the grid is built from them while the two
    /// frames run. Setting them on the returned mesh would come too late for that build.
    /// </summary>
    private static TerrainMesh Mesh(Vector3 at, Action<TerrainMesh> configure)
    {
        var go = new GameObject("Mesh") { layer = CourseBuilder.TerrainLayerIndex };
        go.transform.position = at;
        go.AddComponent<MeshRenderer>();
        go.AddComponent<MeshCollider>();
        var mesh = go.AddComponent<TerrainMesh>();
        configure(mesh);
        Frame();
        Frame();
        return mesh;
    }

    /// <summary>
    /// Segments are held to 1 to 250 and sizes to 0 to 500, so -3 segments become 1 and a width of
    /// 800 becomes 500.
    /// </summary>
    [Theory]
    [InlineData(0, 1, -5f, 0f)]
    [InlineData(300, 250, 800f, 500f)]
    [InlineData(-3, 1, 40f, 40f)]
    public void MeshSettingsAreLimitedWhenMade(int segments, int expectedSegments, float size, float expectedSize)
    {
        World.Reset();
        Course();
        var mesh = Mesh(new Vector3(0f, 0f, 500f), m => { m.widthSegments = segments; m.lengthSegments = 4; m.width = size; m.length = 10f; });
        Assert.Equal(expectedSegments, mesh.widthSegments);
        Assert.Equal(expectedSize, mesh.width);
        // A side has one vertex more than it has segments, plus one extra at each end for the rim:
        // 250 segments give 253 columns, and 4 give 7 rows.
        Assert.Equal((expectedSegments + 3) * 7, mesh.Mesh!.vertexCount);
        Assert.DoesNotContain(Log.Memory.Entries, e => e.Message == "Too much vertices!");
    }

    [Fact]
    public void OneByOneMeshHasAFourByFourGridAndALoweredRim()
    {
        World.Reset();
        // The timing messages checked at the end are logged only in verbose mode, so this has to
        // be set before the mesh is built.
        Log.Verbose = true;
        Course();
        var mesh = Mesh(new Vector3(150f, 0f, 500f), m => { m.widthSegments = 1; m.lengthSegments = 1; m.terrainType = TerrainType.flat; });
        var data = mesh.Mesh!;
        Assert.Equal(16, data.vertexCount);
        // Four by four vertices make nine cells of two triangles each, 18 in all, with three
        // indices per triangle.
        Assert.Equal(18 * 3, data.triangles.Length);
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                var inner = r is 1 or 2 && c is 1 or 2;
                // Only the four inner vertices belong to the piece itself. The twelve around them
                // form the rim, half a unit lower, which lies under the neighbouring pieces.
                Assert.Equal(inner ? 0f : -0.5f, data.vertices[r * 4 + c].Y);
            }
        }
        // One extra column beyond each edge: x runs -150 .. 150 around the centre for a 100-wide mesh.
        Assert.Equal(-150f, data.vertices[0].X);
        Assert.Equal(150f, data.vertices[3].X);
        Assert.Equal(-150f, data.vertices[0].Z);
        // Texture coordinates run from 0 to 1 over the piece itself, so the rim, one whole segment
        // further out here, lands on -1.
        Assert.Equal(new Vector2(-1f, -1f), data.uv[0]);
        // The diagonals alternate like a chequer board.
        Assert.Equal(new[] { 0, 4, 1, 4, 5, 1 }, data.triangles[..6]);
        // With four vertices a row, the first cell has corners 0, 1, 4, 5 and is cut from 4 to 1.
        // This second one has 1, 2, 5, 6 and is cut from 1 to 6, so both cuts meet at vertex 1.
        Assert.Equal(new[] { 1, 5, 6, 1, 6, 2 }, data.triangles[6..12]);
        Assert.Single(Log.Memory.Entries, e => e.Message.StartsWith("Procedural Terrain Mesh was generated in ") && e.Message.EndsWith(" Milliseconds."));
    }

    /// <summary>Area of a triangle list's plan (x, z), each triangle counted with its winding's sign.</summary>
    private static float PlanArea(Vector3[] vertices, int[] triangles)
    {
        var area = 0f;
        for (var t = 0; t < triangles.Length; t += 3)
        {
            var a = vertices[triangles[t]];
            var b = vertices[triangles[t + 1]];
            var c = vertices[triangles[t + 2]];
            // Half the cross product of two edges. The grid's own winding comes out negative:
            // corners (-150, -150), (-150, -50), (-50, -150) give -5000. A triangle wound the
            // other way would cancel ground instead of adding it, so equal sums check winding as
            // well as cover.
            area += ((b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z)) * 0.5f;
        }
        return area;
    }

    [Theory]
    [InlineData(50, 50)] // the game's pieces: 53 vertices a side, an odd count of cells
    [InlineData(4, 7)]
    [InlineData(1, 1)]
    public void MeshHasACoarseCoverOfTheSameGroundWithAQuarterOfTheTriangles(int across, int down)
    {
        World.Reset();
        Course();
        var data = Mesh(new Vector3(0f, 0f, 500f), m => { m.widthSegments = across; m.lengthSegments = down; m.terrainType = TerrainType.bumps; }).Mesh!;

        var coarse = data.coarseTriangles;
        Assert.Equal(0, coarse.Length % 3);
        Assert.All(coarse, i => Assert.InRange(i, 0, data.vertexCount - 1));
        // Same ground, wound the same way (so it faces up like the full grid), with at most a third of the triangles.
        Assert.Equal(PlanArea(data.vertices, data.triangles), PlanArea(data.vertices, coarse), 1f);
        // The 12 leaves room for tiny grids: a 1 by 1 mesh has 54 indices, so the limit is about
        // 30, where the factor alone would allow only 18.
        Assert.InRange(coarse.Length, 1, data.triangles.Length * 0.34f + 12);
        // Its corners are the grid's own vertices, the lowered rim among them, so it drops at the edges like the full one.
        Assert.Contains(coarse, i => i == 0);
        Assert.Contains(coarse, i => i == data.vertexCount - 1);
    }

    [Fact]
    public void MeshJumpHumpStandsThirtyUnitsAfterItsCentre()
    {
        World.Reset();
        var course = Course();
        // A hundred segments over a hundred units put the samples one unit apart, close enough for
        // several to land on the hump's flat top.
        var mesh = Mesh(new Vector3(0f, 0f, 1000f), m => { m.widthSegments = 100; m.lengthSegments = 100; m.terrainType = TerrainType.flat; m.addJumps = true; });
        var vertices = mesh.Mesh!.vertices;
        var height = vertices.Max(v => v.Y);
        Assert.Equal(2f, height, 4);
        // The hump is cut flat at its top: the middle of that plateau is the hump's centre, wherever its
        // random sideways place puts the grid's samples.
        var plateau = vertices.Where(v => v.Y > height - 1e-4f).ToArray();
        // Vertices are relative to the mesh at z 1000, so about 30 here means the hump stands near
        // z 1030 in the world.
        Assert.InRange(plateau.Average(v => v.Z), 27f, 33f);
        // The x is drawn at the first sample, one row before the mesh's edge (z 949).
        var w = course.Waypoints[949];
        Assert.InRange(mesh.jumpOffsetX, w.Left + 3f, w.Right - 3f);
    }

    [Fact]
    public void ReturnedMeshReshapesWhereItIsPlacedNext()
    {
        World.Reset();
        Log.Verbose = true;
        Course();
        var mesh = Mesh(new Vector3(0f, 0f, 100f), m => { m.widthSegments = 10; m.lengthSegments = 10; m.terrainType = TerrainType.slope20; });
        var before = mesh.Mesh!.vertices[60].Y;
        mesh.gameObject.SetActive(false);
        // Switching the piece off marks it for reshaping and lets go of its course. Nothing is
        // rebuilt until it is active again and a frame runs, which is why it can be moved in
        // between.
        Assert.True(mesh.updateMesh && mesh.jumpReset && mesh.skiCourse is null);
        mesh.transform.position = new Vector3(0f, 0f, 300f);
        mesh.gameObject.SetActive(true);
        Frame();
        Assert.False(mesh.updateMesh);
        // The angle is 20 degrees in radians, so moving 200 units further down lowers the same
        // vertex by 0.36397 * 200, about 72.8. The object stays at y 0, so the fall is carried by
        // the vertices.
        Assert.Equal(before - MathF.Tan(0.34906587f) * 200f, mesh.Mesh!.vertices[60].Y, 2);
        // The reused piece takes the update path, with its own message, and does so once for the
        // move.
        Assert.Single(Log.Memory.Entries, e => e.Message.StartsWith("Procedural Terrain Mesh was updated in "));
    }

    [Fact]
    public void MeshGroundIsFoundByTheGroundQuery()
    {
        World.Reset();
        Course();
        Mesh(new Vector3(0f, 0f, 500f), m => { m.widthSegments = 20; m.lengthSegments = 20; m.terrainType = TerrainType.bumps; });
        // Twenty segments over 100 units place samples every 5 units, so x 10, z 500 is a grid
        // vertex and the height function can be compared without the slope of a face between
        // samples.
        var expected = TerrainHeights.Bumps1(10f, 500f) + TerrainHeights.BumpsFall * 500f;
        Assert.Equal(expected, SkiSpawner.Elevation(new Vector3(10f, 0f, 500f), SkiSpawner.LayerTerrain), 1);
    }

    private static void FrameUntil(Func<bool> done)
    {
        // The grids are built on workers: give them real time, not a count of frames.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The sleep lets the workers run and the frame lets the world take in what they finished.
        // After ten seconds the loop gives up, and the assertion below fails instead of the test
        // hanging.
        while (!done() && watch.Elapsed.TotalSeconds < 10)
        {
            Thread.Sleep(1);
            Frame();
        }
        Assert.True(done(), "the ground's grids were not built in time");
    }

    [Fact]
    public void MeshWithNavigationBuildsItsGridOnItsOwnSquareAndMovesItWhenPlacedElsewhere()
    {
        World.Reset();
        Course();
        var mesh = Mesh(new Vector3(0f, 0f, 300f), m => { m.widthSegments = 20; m.lengthSegments = 20; m.terrainType = TerrainType.bumps; m.addNavMesh = true; });
        var nav = World.Current.Navigation;
        FrameUntil(() => nav.Grids.Count > 0);

        // The piece's own 100 by 100, not the lowered rim that lies under its neighbours.
        var grid = Assert.Single(nav.Grids);
        Assert.Same(mesh.navMeshSurface, grid.Owner);
        // Origin and size are counted in cells of 2 units: x from -50 gives -25, z from 250 gives
        // 125, and 100 units are 50 cells.
        Assert.Equal((-25, 125, 50, 50), (grid.OriginX, grid.OriginZ, grid.Width, grid.Depth));
        // At cell centres the grid's height is the ground's, as the ground query finds it.
        foreach (var p in new[] { new Vector3(11f, 0f, 311f), new Vector3(-37f, 0f, 253f), new Vector3(49f, 0f, 349f) })
        {
            Assert.True(nav.GroundHeight(p, out var h));
            Assert.Equal(SkiSpawner.Elevation(p, SkiSpawner.LayerTerrain), h, 3);
        }

        mesh.gameObject.SetActive(false);
        // No frame runs in between, so the grid must go at the moment the piece is switched off,
        // or things could walk on ground that has left.
        Assert.Empty(nav.Grids);
        mesh.transform.position = new Vector3(0f, 0f, 500f);
        mesh.gameObject.SetActive(true);
        var moved = new Vector3(11f, 0f, 511f);
        // Waits for the new place to become walkable, since the mesh is back before its grid is.
        // Only then does checking the old place say that the grid moved.
        FrameUntil(() => nav.IsWalkable(moved));
        Assert.False(nav.IsWalkable(new Vector3(11f, 0f, 311f)));
        Assert.True(nav.GroundHeight(moved, out var there));
        Assert.Equal(SkiSpawner.Elevation(moved, SkiSpawner.LayerTerrain), there, 3);
    }

    /// <summary>
    /// With 101 samples over 100 units, heights lie one unit apart, and the texture map has one
    /// cell per unit. The tests rely on this to turn world positions into rows and columns. The
    /// caller's settings come last, so they can override these, and before the first frame.
    /// </summary>
    private static TerrainTile Tile(Vector3 at, Action<TerrainTile> configure)
    {
        var go = new GameObject("Tile") { layer = CourseBuilder.TerrainLayerIndex };
        go.transform.position = at;
        var tile = go.AddComponent<TerrainTile>();
        tile.width = 100f;
        tile.length = 100f;
        tile.height = 600f;
        tile.heightmapResolution = 101;
        tile.controlTextureResultion = 100;
        configure(tile);
        Frame();
        Frame();
        return tile;
    }

    [Fact]
    public void FlatTileIsHalfwayUpItsRangeAndStandsCentredOnItsPosition()
    {
        World.Reset();
        Log.Verbose = true;
        Course();
        var tile = Tile(new Vector3(0f, -20f, 300f), t => t.terrainType = TerrainType.flat);
        var data = tile.terrain!.terrainData!;
        // Heights are stored as a share of the 600 range with zero ground at the middle, which
        // leaves 300 units for hills and 300 for drops.
        foreach (var h in data.Heights) Assert.Equal(0.5f, h);
        Assert.Equal("Terrain_300", tile.terrain.gameObject.name);
        Assert.Equal("TerrainData_300", data.name);
        Assert.Equal(CourseBuilder.TerrainLayerIndex, tile.terrain.gameObject.layer);
        // The terrain object is placed by its lowest corner: half a tile back in x and z, and half
        // the range below the tile, -20 - 300 = -320. Halfway up that range is -20 again, as the
        // ground query finds.
        Assert.Equal(new Vector3(-50f, -320f, 250f), tile.terrain.transform.position);
        Assert.Equal(-20f, SkiSpawner.Elevation(new Vector3(7f, 0f, 310f), SkiSpawner.LayerTerrain), 3);
        foreach (var prefix in new[] { "Procedural TerrainData was generated in ", "Procedural TerrainData was updated in ", "ApplyTextures to TerrainData in " })
        {
            Assert.Single(Log.Memory.Entries, e => e.Message.StartsWith(prefix) && e.Message.EndsWith(" Milliseconds."));
        }
    }

    [Fact]
    public void TileWithNavigationBuildsItsGridOnItsGroundAndMovesItWhenPlacedElsewhere()
    {
        World.Reset();
        Course();
        var tile = Tile(new Vector3(0f, -20f, 300f), t => { t.terrainType = TerrainType.flat; t.addNavMesh = true; });
        var nav = World.Current.Navigation;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (nav.Grids.Count == 0 && watch.Elapsed.TotalSeconds < 10) Frame();

        var grid = Assert.Single(nav.Grids);
        Assert.Same(tile.navMeshSurface, grid.Owner);
        Assert.True(nav.IsWalkable(new Vector3(10f, 0f, 310f)));
        Assert.True(nav.GroundHeight(new Vector3(10f, 0f, 310f), out var h));
        Assert.Equal(-20f, h, 2);
        // The tile covers z 250 to 350, so z 200 must have no ground to walk on.
        Assert.False(nav.IsWalkable(new Vector3(10f, 0f, 200f)));

        // Back to the pool and out again further down: the old grid goes at once, the new one follows the tile.
        tile.gameObject.SetActive(false);
        Assert.Empty(nav.Grids);
        tile.transform.position = new Vector3(0f, -20f, 500f);
        tile.gameObject.SetActive(true);
        watch.Restart();
        while (!nav.IsWalkable(new Vector3(10f, 0f, 510f)) && watch.Elapsed.TotalSeconds < 10) Frame();
        Assert.True(nav.IsWalkable(new Vector3(10f, 0f, 510f)));
        Assert.False(nav.IsWalkable(new Vector3(10f, 0f, 310f)));
    }

    [Theory]
    [InlineData(TerrainType.flatWithSideBumps)]
    [InlineData(TerrainType.mountainSide)]
    [InlineData(TerrainType.valley)]
    [InlineData(TerrainType.bumps)]
    public void TileSamplesAreTheHeightFunctionAtTheirPoints(TerrainType type)
    {
        World.Reset();
        Course();
        // This tile covers x 50 to 150 and z 470 to 570, so the samples take in part of the side
        // fade and part of the dip along with the plain relief.
        var tile = Tile(new Vector3(100f, 0f, 520f), t => { t.terrainType = type; t.addDips = true; t.hillHeight = 12f; });
        var data = tile.terrain!.terrainData!;
        for (var i = 0; i < 101; i += 7)
        {
            for (var j = 0; j < 101; j += 5)
            {
                // GetHeight takes offsets from the tile's centre, x first, while the samples are
                // stored row by row along z and counted from the corner. Index 0 is therefore
                // offset -50, and a height of 0 is stored as 0.5.
                var expected = tile.GetHeight(j - 50f, i - 50f) / 600f + 0.5f;
                Assert.Equal(expected, data.Heights[i * 101 + j], 5);
            }
        }
    }

    [Fact]
    public void TileLayersFollowTheCourseAndTheSteepness()
    {
        World.Reset();
        var course = Course();
        // The drop is over 20 degrees steep around its middle: at wz 540 on the centre line, 40 units
        // later beside the course.
        var onCourse = Tile(new Vector3(0f, 0f, 540f), t => { t.terrainType = TerrainType.flat; t.addDips = true; });
        var offCourse = Tile(new Vector3(150f, 0f, 580f), t => { t.terrainType = TerrainType.flat; t.addDips = true; });
        var data = onCourse.terrain!.terrainData!;
        Assert.Equal(4, data.terrainLayers.Length);
        // The tile begins at x -50 and has one texture cell per unit, so adding 50 to a world x
        // gives its column.
        var centreColumn = (int)MathF.Round(course.Waypoints[540].Center + 50f);
        // Steepness picks the layer within each area: 1 for steep ground on the course, 3 for
        // steep ground beside it and 2 for gentle ground beside it.
        Assert.Equal(1f, data.GetAlphamap(centreColumn, 50, 1));
        Assert.Equal(0f, data.GetAlphamap(centreColumn, 50, 0));

        var outside = offCourse.terrain!.terrainData!;
        for (var col = 0; col < 100; col += 11)
        {
            // Row 50 lies at wz 580 (steep rock), row 5 at wz 535 (before the drop: rough snow).
            Assert.Equal(1f, outside.GetAlphamap(col, 50, 3));
            Assert.Equal(1f, outside.GetAlphamap(col, 5, 2));
            Assert.Equal(0f, outside.GetAlphamap(col, 5, 0) + outside.GetAlphamap(col, 50, 1));
        }
    }

    [Fact]
    public void TestModePaintsAStripeDownEveryTile()
    {
        World.Reset();
        // The scene object with test mode on has to exist before the tile is made, because the
        // layers are painted while the tile's first frames run.
        new GameObject("Scene").AddComponent<PlayerScene>().testMode = true;
        Course();
        var tile = Tile(new Vector3(0f, 0f, 300f), t => t.terrainType = TerrainType.flat);
        var data = tile.terrain!.terrainData!;
        for (var row = 0; row < 100; row += 33)
        {
            for (var col = 0; col <= 20; col++)
            {
                // Columns 0 to 10 are wholly layer 0 and those after them layer 2, in rows from
                // the first to the last, so the stripe runs the full length of the tile.
                Assert.Equal(col <= 10 ? 1f : 0f, data.GetAlphamap(col, row, 0));
                Assert.Equal(col <= 10 ? 0f : 1f, data.GetAlphamap(col, row, 2));
            }
        }
    }

    [Fact]
    public void TileJumpHumpsStandOnTheJumpLineInsideTheCourse()
    {
        World.Reset();
        var course = Course();
        var tile = Tile(new Vector3(0f, 0f, 100f), t => { t.terrainType = TerrainType.flat; t.addJumps = true; });
        var data = tile.terrain!.terrainData!;
        var r = data.heightmapResolution;
        var maxH = 0f;
        var maxRow = -1;
        for (var i = 0; i < r; i++)
        {
            for (var j = 0; j < r; j++)
            {
                var h = data.GetHeight(j, i);
                // The strict comparison keeps the first row that reaches the top, which may be the
                // near edge of the hump's flat part and not its centre.
                if (h > maxH) { maxH = h; maxRow = i; }
            }
        }
        // Flat ground sits at 300, the middle of the 600 range, and the hump adds 2.
        Assert.Equal(302f, maxH, 3);
        // Row 50 is z 100, the jump line, so the top must begin within 4 units of it.
        Assert.InRange(maxRow, 46, 54);
        // Nothing stands outside the zone of the line at 100.
        for (var j = 0; j < r; j++)
        {
            // Rows 30 and 70 are z 80 and 120, well outside a zone that ends 10 units from the
            // line.
            Assert.Equal(300f, data.GetHeight(j, 30), 3);
            Assert.Equal(300f, data.GetHeight(j, 70), 3);
        }
        var w = course.Waypoints[110];
        Assert.InRange(tile.jumpOffsetX, w.Left + 3f - 20f, w.Right - 3f + 20f);
    }

    [Fact]
    public void TheGridHasTwoHundredAndEightyCentresRowByRow()
    {
        World.Reset();
        var positions = new List<Vector3>();
        // Both ends of both ranges are included: five columns from -200 to 200 and 56 rows from 0
        // to 5500 make 280. The last argument becomes the height of the positions.
        TerrainGrid.CreateItemsList(positions, -200f, 200f, 100f, 0f, 5500f, 100f, 3f);
        Assert.Equal(280, positions.Count);
        Assert.Equal(new Vector3(-200f, 3f, 0f), positions[0]);
        Assert.Equal(new Vector3(-100f, 3f, 0f), positions[1]);
        // x runs fastest, so after five positions the list moves on to the next row. Laying order
        // follows this list.
        Assert.Equal(new Vector3(-200f, 3f, 100f), positions[5]);
        Assert.Equal(new Vector3(200f, 3f, 5500f), positions[279]);
    }

    private sealed class Ground
    {
        public required TerrainTiles tiles;
        public required PlayerLevel level;
        public required SkiGame game;
    }

    /// <summary>
    /// Runs no frame itself, so a test can still listen for progress or change options before the
    /// first tile is laid. CreateItemsList comes after the fields and fills the positions.
    /// </summary>
    private static Ground TilesFixture(bool flatTerrain)
    {
        var managers = new GameObject("Managers");
        managers.AddComponent<PlayerState>();
        var game = managers.AddComponent<SkiGame>();
        game.flatTerrain = flatTerrain;
        var level = managers.AddComponent<PlayerLevel>();
        // A course that has already grown its adding line, so only the tiles report work.
        new GameObject("Course").AddComponent<SkiCourse>().addItemsDistance = -30f;
        var spawner = new GameObject("Spawner").AddComponent<SkiSpawner>();
        spawner.poolName = "Terrain";
        var tilesObject = new GameObject("Tiles");
        var tiles = tilesObject.AddComponent<TerrainTiles>();
        tiles.skiSpawner = spawner;
        tiles.itemTemplate = new ObjectTemplate("Tile", static () =>
        {
            var go = new GameObject("Tile") { layer = CourseBuilder.TerrainLayerIndex };
            var t = go.AddComponent<TerrainTile>();
            t.width = t.length = 100f;
            t.heightmapResolution = 17;
            t.controlTextureResultion = 16;
            return go;
        });
        tiles.terrainType = TerrainType.bumps;
        tiles.jumpInterval = 150;
        tiles.CreateItemsList();
        return new Ground { tiles = tiles, level = level, game = game };
    }

    [Fact]
    public void TilesAreLaidOnePerFrameAndReportedUntilTheLastOne()
    {
        World.Reset();
        var g = TilesFixture(flatTerrain: false);
        Assert.Equal(280, g.tiles.positions.Count);
        var progress = new List<float>();
        g.level.onLevelLoadProgress += progress.Add;
        // One tile is laid per frame, so 280 frames are enough, and the two extra ones show that
        // laying stops at the end of the list.
        for (var f = 0; f < 282; f++) Frame();
        Assert.Equal(280, g.tiles.itemToAdd);
        Assert.Equal(280, g.tiles.skiSpawner!.pool!.totalCount);
        var placed = g.tiles.skiSpawner.pool.GetSpawned(0).gameObject.GetComponent<TerrainTile>()!;
        // The template leaves these two settings alone, so the values must have been handed over
        // from the layer when it placed the tile.
        Assert.Equal(TerrainType.bumps, placed.terrainType);
        Assert.Equal(150, placed.jumpInterval);
        Assert.Equal(1f / 280f, progress[0], 5);
        Assert.Equal(279f / 280f, progress[^2], 5);
        // The last report has to be exactly 1, since loading counts as finished only when the
        // progress is full.
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(1f, g.level.LoadingProgress);
    }

    [Fact]
    public void FlatTerrainOptionLaysNothing()
    {
        World.Reset();
        var g = TilesFixture(flatTerrain: true);
        // Starts from zero so that the 1 at the end must come from the frames: with nothing to
        // lay, the ground still has to report itself done or the level would keep waiting.
        g.level.loadingPogress = 0f;
        for (var f = 0; f < 5; f++) Frame();
        Assert.Equal(0, g.tiles.itemToAdd);
        Assert.Equal(1f, g.level.LoadingProgress);
    }

    [Fact]
    public void SwitchingTheLevelOffReturnsEveryTileAndLaysThemAgain()
    {
        World.Reset();
        var g = TilesFixture(flatTerrain: false);
        for (var f = 0; f < 12; f++) Frame();
        var pool = g.tiles.skiSpawner!.pool!;
        Assert.Equal(12, pool.spawnedCount);
        g.tiles.gameObject.SetActive(false);
        Assert.Equal(0, pool.spawnedCount);
        // The counter returns to zero together with the tiles, so laying begins again at the first
        // position.
        Assert.Equal(0, g.tiles.itemToAdd);
        g.tiles.gameObject.SetActive(true);
        for (var f = 0; f < 12; f++) Frame();
        // The total stays at 12, which shows that the second round took the returned tiles and
        // made no new ones.
        Assert.Equal(12, pool.totalCount);
        Assert.Equal(12, pool.spawnedCount);
    }

    [Fact]
    public void LaidMeshGroundHasAGridPerPieceThatMeetsItsNeighboursAndGoesWithTheLevel()
    {
        World.Reset();
        var meshes = MeshesFixture();
        // The fixture has run no frame yet, so these settings still reach all the pieces as they
        // are laid.
        meshes.terrainType = TerrainType.flat;
        meshes.addNavMesh = true;
        var nav = World.Current.Navigation;
        FrameUntil(() => nav.Grids.Count == 280);

        // Across three seams in x and two in z, on flat ground: no cell missing between the pieces.
        Assert.True(nav.IsClear(new Vector3(-180f, 0f, 20f), new Vector3(120f, 0f, 180f)));

        meshes.gameObject.SetActive(false);
        Assert.Empty(nav.Grids);
        meshes.gameObject.SetActive(true);
        FrameUntil(() => nav.Grids.Count == 280);
    }

    private static TerrainMeshes MeshesFixture()
    {
        var managers = new GameObject("Managers");
        managers.AddComponent<PlayerState>();
        managers.AddComponent<SkiGame>();
        managers.AddComponent<PlayerLevel>();
        new GameObject("Course").AddComponent<SkiCourse>().addItemsDistance = -30f;
        var spawner = new GameObject("Spawner").AddComponent<SkiSpawner>();
        spawner.poolName = "Terrain";
        var meshes = new GameObject("Meshes").AddComponent<TerrainMeshes>();
        meshes.skiSpawner = spawner;
        meshes.itemTemplate = new ObjectTemplate("Mesh", static () =>
        {
            var go = new GameObject("Mesh") { layer = CourseBuilder.TerrainLayerIndex };
            go.AddComponent<MeshRenderer>();
            go.AddComponent<MeshCollider>();
            var m = go.AddComponent<TerrainMesh>();
            // Two segments a side make 25 vertices with the rim, which keeps laying 280 pieces
            // quick.
            m.widthSegments = m.lengthSegments = 2;
            return go;
        });
        meshes.CreateItemsList();
        return meshes;
    }

    [Fact]
    public void MeshesAreLaidTenPerFrameWithTheLevelsRelief()
    {
        World.Reset();
        var managers = new GameObject("Managers");
        managers.AddComponent<PlayerState>();
        managers.AddComponent<SkiGame>();
        var level = managers.AddComponent<PlayerLevel>();
        new GameObject("Course").AddComponent<SkiCourse>().addItemsDistance = -30f;
        var spawner = new GameObject("Spawner").AddComponent<SkiSpawner>();
        spawner.poolName = "Terrain";
        var meshes = new GameObject("Meshes").AddComponent<TerrainMeshes>();
        meshes.skiSpawner = spawner;
        meshes.itemTemplate = new ObjectTemplate("Mesh", static () =>
        {
            var go = new GameObject("Mesh") { layer = CourseBuilder.TerrainLayerIndex };
            go.AddComponent<MeshRenderer>();
            go.AddComponent<MeshCollider>();
            var m = go.AddComponent<TerrainMesh>();
            m.widthSegments = m.lengthSegments = 2;
            return go;
        });
        meshes.terrainType = TerrainType.bigBumps;
        meshes.addDips = true;
        meshes.CreateItemsList();
        var progress = new List<float>();
        level.onLevelLoadProgress += progress.Add;

        Frame();
        Assert.Equal(10, meshes.itemToAdd);
        // The first report already stands at 10 of 280, so progress is given once for the batch
        // and not for each mesh.
        Assert.Equal(10f / 280f, progress[0], 5);
        // With the frame above this makes 29, one more than the 28 batches of ten that 280 pieces
        // need.
        for (var f = 0; f < 28; f++) Frame();
        Assert.Equal(280, meshes.itemToAdd);
        Assert.Equal(280, spawner.pool!.totalCount);
        Assert.Equal(1f, level.LoadingProgress);
        var piece = spawner.pool.GetSpawned(0).gameObject.GetComponent<TerrainMesh>()!;
        Assert.Equal(TerrainType.bigBumps, piece.terrainType);
        Assert.True(piece.addDips);
        Assert.NotNull(piece.Mesh);
    }
}
