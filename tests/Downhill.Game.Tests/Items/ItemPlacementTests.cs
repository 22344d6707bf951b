/*
 * Drives the item sets that lay rocks, ramps, gates, trees, fences and animals along the course,
 * and checks where items land and when the pool behind them is filled. Placement tests mostly take
 * a set from HandDriven and call AddItem themselves; tests of frame behaviour take one from Live
 * and let Tick run it. Either way the set works from its cursor addNext, which ResetGame puts back
 * to addFirst, so a changed addFirst counts only after a reset. Warm-up tests put addFirst at
 * 100000, far beyond the adding line, so that the pool's counts come from the warm-up alone.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Game.Course;

namespace Downhill.Game.Tests.Items;

public class ItemPlacementTests
{
    /// <summary>
    /// Heading in degrees from +Z towards +X, taken from the forward vector: (1, 0, 0) gives 90.
    /// Atan2 keeps it within -180 to 180, so a half turn may come out with either sign.
    /// </summary>
    private static float Yaw(Transform t)
    {
        var f = t.forward;
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    [Fact]
    public void BaseSetPlacesWholeXInsideTheMarginAtScaleOneOnTheGround()
    {
        var w = new ItemsWorld();
        w.StraightCourse(-10.5f, 10.5f, 25f);
        var set = w.HandDriven<Rocks>();
        set.ResetGame();
        var xs = new HashSet<float>();
        for (var i = 0; i < 300; i++)
        {
            // Read before AddItem, which places the item at the cursor and then moves the cursor
            // on by 10 to 20.
            var z = set.addNext;
            var item = set.AddItem();
            Assert.NotNull(item);
            var p = item!.position;
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.InRange(p.X, -10f, 9f);
            Assert.Equal(ItemsWorld.GroundHeight, p.Y, 4);
            Assert.Equal(z, p.Z);
            Assert.Equal(Vector3.One, item.localScale);
            Assert.InRange(Yaw(item), -180.01f, 179.01f);
            Assert.InRange(set.addNext - z, 10f, 20f);
            xs.Add(p.X);
            // Hand the instance back so the pool stays small.
            item.gameObject.GetComponent<SkiDespawn>()!.Despawn();
        }
        // Whole numbers from -10 to 9 are 20 values. The 300 draws are there so that each turns up
        // at least once, which a range check alone would not show.
        Assert.Equal(20, xs.Count);
    }

    /// <summary>
    /// The accepted range is 20 wide, as much as the largest step seen in the test above, because
    /// the last item placed carries the cursor past the adding line by up to one step.
    /// </summary>
    [Fact]
    public void AfterAResetEverySetFillsUpToTheAddingLineInOneFrame()
    {
        var w = new ItemsWorld();
        var set = w.Live<Rocks>(s =>
        {
            s.itemTemplates = ItemsWorld.Templates(1);
            s.addFirst = 5f;
        });
        w.GrowAddingDistance();
        w.Tick();
        Assert.InRange(set.addNext, 130f, 150f);
        // The reset goes through the shared state, not the set, so this also shows that a live set
        // is reached by it: its cursor is back at 5 before the next frame.
        w.state.ResetGame();
        Assert.Equal(5f, set.addNext);
        w.Tick();
        Assert.InRange(set.addNext, 130f, 150f);
    }

    /// <summary>
    /// Templates whose objects carry the prefix in their name, so a test can later pick its own
    /// items out of the world by name. Each one gets a SkiDespawn, which the search in the rocks
    /// and ramps test also asks for.
    /// </summary>
    private static ObjectTemplate[] Named(string prefix, int count) =>
        Enumerable.Range(0, count).Select(i => new ObjectTemplate(prefix + i, () =>
        {
            var go = new GameObject(prefix + i);
            go.AddComponent<SkiDespawn>();
            return go;
        })).ToArray();

    [Fact]
    public void Dense_rocks_never_stand_on_a_ramp_and_ramps_are_laid_ahead_of_them()
    {
        var w = new ItemsWorld();
        w.StraightCourse(-10f, 10f, 20f);
        var ramps = w.Live<Ramps>(s =>
        {
            s.itemTemplates = Named("Ramp", 2);
            s.addFirst = 20f;
            s.addNextMin = 25f;
            s.addNextMax = 35f;
        });
        // Rocks every 1 to 2 units against ramps every 25 to 35 means that many rocks are drawn at
        // the z of a ramp, so the keep-off rule is exercised again and again.
        var rocks = w.Live<Rocks>(s =>
        {
            s.itemTemplates = Named("Rock", 1);
            s.addNextMin = 1f;
            s.addNextMax = 2f;
            s.minDistanceFromFence = 0f;
        });
        w.GrowAddingDistance();
        // 240 frames of half a unit move the camera 120 units. The cursors are compared after each
        // frame because a rock can only avoid a ramp that has already been laid.
        for (var frame = 0; frame < 240; frame++)
        {
            w.cameraObject.transform.position += new Vector3(0f, 0f, 0.5f);
            w.Tick();
            Assert.True(ramps.addNext > rocks.addNext, "the ramps must be laid before the rocks reach them");
        }

        List<Vector3> Out(string prefix) => World.Current.Objects
            .Where(o => o.activeInHierarchy && o.name.StartsWith(prefix, StringComparison.Ordinal) && o.GetComponent<SkiDespawn>() is not null)
            .Select(o => o.transform.position).ToList();
        var rampsOut = Out("Ramp");
        var rocksOut = Out("Rock");
        // The pairwise check below passes on empty lists, so enough of both kinds must be out
        // first.
        Assert.True(rampsOut.Count >= 4 && rocksOut.Count > 50, $"{rampsOut.Count} ramps, {rocksOut.Count} rocks");
        // The larger ramp's half diagonal (9 by 6) and the clearance around it.
        var keepOff = MathF.Sqrt(9f * 9f + 6f * 6f) / 2f + ramps.clearance;
        // Distance is measured in X and Z only, as height plays no part in the clearance. With a 9
        // by 6 ramp the half diagonal is about 5.41, to which the set's clearance is added.
        foreach (var rock in rocksOut)
        {
            foreach (var ramp in rampsOut)
            {
                Assert.True(Vector2.Distance(new Vector2(rock.X, rock.Z), new Vector2(ramp.X, ramp.Z)) >= keepOff - 1e-3f, $"rock at {rock} on the ramp at {ramp}");
            }
        }
    }

    /// <summary>
    /// The course is so narrow that the draw comes out at 20 or -20 each time. The first gate is
    /// held to a step of 12 from the centre and lands at 12 or -12.
    /// </summary>
    [Theory]
    [InlineData(16.5f, 24.5f, 12f)]
    [InlineData(-23.5f, -15.5f, -12f)]
    public void GatesStayWithinALateralStepOfTheGateBefore(float left, float right, float expected)
    {
        // Ground rising across the slope: the gate keeps the height of the x it was drawn at.
        var w = new ItemsWorld(groundTilt: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan(0.1f)));
        w.StraightCourse(left, right, 25f);
        var gates = w.HandDriven<Gates>();
        gates.ResetGame();
        // Recovers the drawn x from the expected one: 12 gives 20 and -12 gives -20.
        var drawn = expected * 20f / 12f;
        var first = gates.AddItem()!.position;
        Assert.Equal(expected, first.X);
        // The ground rises 0.1 per unit of x, so the heights at 20 and at 12 differ by 0.8.
        // Matching the one and not the other proves that the height is taken before x is limited.
        Assert.Equal(SkiSpawner.Elevation(new Vector3(drawn, 0f, first.Z), SkiSpawner.LayerTerrain), first.Y, 3);
        Assert.NotEqual(SkiSpawner.Elevation(new Vector3(expected, 0f, first.Z), SkiSpawner.LayerTerrain), first.Y, 3);
        // From 12 the draw of 20 is within the step.
        Assert.Equal(drawn, gates.AddItem()!.position.X);
        // A reset also forgets the previous gate. Without that the third gate would be measured
        // from 20 and stay there instead of coming back to 12.
        gates.ResetGame();
        Assert.Equal(expected, gates.AddItem()!.position.X);
    }

    [Theory]
    [InlineData(typeof(Snow))]
    [InlineData(typeof(Torches))]
    public void CentreLineItemsStandAtTheTruncatedCentre(Type kind)
    {
        var w = new ItemsWorld();
        // The centre is (-12.5 + 3.9) / 2 = -4.3, which truncates to -4. Rounding down would give
        // -5, so the negative centre tells the two apart.
        w.StraightCourse(-12.5f, 3.9f, 25f);
        SkiSpawnItems set = kind == typeof(Snow) ? w.HandDriven<Snow>() : w.HandDriven<Torches>();
        set.ResetGame();
        for (var i = 0; i < 5; i++)
        {
            var p = set.AddItem()!.position;
            Assert.Equal(-4f, p.X);
            Assert.Equal(ItemsWorld.GroundHeight, p.Y, 4);
        }
    }

    [Fact]
    public void BarriersLayFourUnitSegmentsAlongBothEdges()
    {
        // The fences stand at the outer limit of the side band, 10 + 5 = 15 from the centre, not
        // at the edge of the course itself.
        var w = new ItemsWorld();
        w.StraightCourse(-10f, 10f, 5f);
        var fences = w.HandDriven<Barriers>();
        fences.addFirst = 50f;
        fences.ResetGame();
        var left = new List<Transform>();
        var right = new List<Transform>();
        // Thirteen calls take the cursor through z 50 to 62. A segment sits midway between its
        // ends, so 50 to 54 gives 52, and the last one at 60 needs the end at 62.
        for (var i = 0; i < 13; i++)
        {
            // One call can lay a segment on both sides, so the new ones are read from the pool
            // instead of the return value. This count of those already sorted is where they start,
            // which holds as long as nothing is despawned in the loop and the pool lists items in
            // spawn order.
            var before = left.Count + right.Count;
            fences.AddItem();
            Assert.Equal(51f + i, fences.addNext);
            var pool = w.spawner.pool!;
            for (var k = before; k < pool.spawnedCount; k++)
            {
                var t = pool.GetSpawned(k);
                (t.position.X < 0f ? left : right).Add(t);
            }
        }
        // The first call only records the two first ends (z 50); then a segment every fourth unit.
        Assert.Equal(new[] { 52f, 56f, 60f }, left.Select(t => t.position.Z).ToArray());
        Assert.Equal(new[] { 52f, 56f, 60f }, right.Select(t => t.position.Z).ToArray());
        foreach (var t in left)
        {
            Assert.Equal(-15f, t.position.X, 4);
            Assert.Equal(ItemsWorld.GroundHeight, t.position.Y, 4);
            Assert.Equal(0f, Yaw(t), 3);
        }
        // The right fence is turned half round from the left one. Its yaw can read as 180 or -180,
        // hence the absolute value.
        foreach (var t in right)
        {
            Assert.Equal(15f, t.position.X, 4);
            Assert.Equal(180f, MathF.Abs(Yaw(t)), 3);
        }
    }

    [Fact]
    public void TallTreesInTheCentreUseTheTallTemplatesInTheCourseAndAtTheEdge()
    {
        const float left = -20f, right = 20f, side = 20f;
        var w = new ItemsWorld();
        w.StraightCourse(left, right, side);
        var trees = w.HandDriven<Trees>();
        trees.treeTemplates = ItemsWorld.Templates(5);
        trees.tallTreesCenter = true;
        trees.addCourseTreeFirst = 0f;
        // A fixed step of 2 over 400 trees covers 800 units. With a course tree due every 20 to 30
        // units, that leaves room for far more than the ten asked for at the end.
        trees.addNextMin = trees.addNextMax = 2f;
        trees.addCourseTreeMinInterval = trees.addOuterTreeMinInterval = 20f;
        trees.addCourseTreeMaxInterval = trees.addOuterTreeMaxInterval = 30f;
        trees.ResetGame();
        int course = 0, sideTrees = 0, outer = 0;
        for (var i = 0; i < 400; i++)
        {
            var tree = trees.AddItem();
            Assert.NotNull(tree);
            var x = tree!.position.X;
            var index = ItemsWorld.TemplateIndex(tree);
            if (x >= left && x <= right)
            {
                course++;
                Assert.Equal(4, index);
            }
            else
            {
                // Distance outside the nearer edge of the course. Up to 19 the tree belongs to the
                // side band, where the template follows the distance: 0 is clamped to index 4, 10
                // gives 2 and 19 gives 0. Anything further must be at least 21 out, so a tree
                // between 19 and 21 fails the range check.
                var d = x < left ? left - x : x - right;
                if (d <= side - 1f)
                {
                    sideTrees++;
                    // Right at the edge the last template, at the band's outer limit the first.
                    Assert.Equal(Math.Clamp((int)((1f - d / side) * 5f), 0, 4), index);
                }
                else
                {
                    outer++;
                    Assert.InRange(d, side + 1f, 50f);
                    Assert.InRange(index, 0, 3);
                }
            }
            tree.gameObject.GetComponent<SkiDespawn>()!.Despawn();
        }
        Assert.True(course > 10 && sideTrees > 10 && outer > 10, $"course {course}, side {sideTrees}, outer {outer}");
    }

    [Fact]
    public void NoCourseTreeAfterTheLastCourseTreePoint()
    {
        var w = new ItemsWorld();
        w.StraightCourse(-20f, 20f, 20f);
        var trees = w.HandDriven<Trees>();
        trees.treeTemplates = ItemsWorld.Templates(4);
        // Trees stand at multiples of 5, so one is placed exactly at 100, yet the course tree
        // comes at 105: the due point has to be passed, not just reached. The due point at 300
        // still counts, and the next at 350 does not.
        trees.addCourseTreeFirst = 100f;
        trees.addCourseTreeMinInterval = 50f;
        trees.addCourseTreeMaxInterval = 50f;
        trees.addCourseTreeLast = 300f;
        trees.addNextMin = trees.addNextMax = 5f;
        trees.ResetGame();
        var inCourse = new List<float>();
        // Runs far past the last course tree point, so a late course tree would show up in the
        // list.
        while (trees.addNext < 1500f)
        {
            var tree = trees.AddItem()!;
            // The course reaches from -20 to 20, so a tree less than 19 from the centre is inside
            // it and cannot belong to the side band.
            if (MathF.Abs(tree.position.X) < 19f) inCourse.Add(tree.position.Z);
            tree.gameObject.GetComponent<SkiDespawn>()!.Despawn();
        }
        // Due at 100, 150, ... 300: the first placement past each of them.
        Assert.Equal(new[] { 105f, 155f, 205f, 255f, 305f }, inCourse.ToArray());
    }

    /// <summary>
    /// Two templates with one count cannot be paired. The warm-up then makes nothing, reports once
    /// although ten frames pass, and still ends with progress at 1, so that loading is not held up.
    /// </summary>
    [Fact]
    public void TreeCountMismatchStopsTheWarmUpWithOneError()
    {
        var w = new ItemsWorld();
        var level = new GameObject("Level").AddComponent<Downhill.Game.Core.PlayerLevel>();
        var trees = w.Live<Trees>(t =>
        {
            t.treeTemplates = ItemsWorld.Templates(2);
            t.treePrespawnCounts = new[] { 3 };
            t.addFirst = 100000f;
        });
        w.GrowAddingDistance();
        w.Tick(10);
        var errors = Log.Memory.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        Assert.Equal(new[] { "Error: TreeTemplates.Size(2) != TreePrespawnCounts.Size(1)" }, errors);
        Assert.False(trees.needPreSpawn);
        Assert.Equal(0, w.spawner.pool!.totalCount);
        Assert.Equal(1f, level.LoadingProgress);
    }

    [Fact]
    public void WarmUpMakesTwoInstancesAFrameOnceTheAddingDistanceHasGrown()
    {
        var w = new ItemsWorld();
        var level = new GameObject("Level").AddComponent<Downhill.Game.Core.PlayerLevel>();
        var templates = ItemsWorld.Templates(1);
        var set = w.Live<Rocks>(s =>
        {
            s.itemTemplates = templates;
            s.itemPrespawnCount = 5;
            s.addFirst = 100000f;
        });
        // Twenty frames without the grown adding distance make no instance, and the level goes on
        // loading.
        w.Tick(20);
        Assert.False(w.course.PreAddItemsDone);
        Assert.Equal(0, w.spawner.pool!.totalCount);
        Assert.True(level.Loading);
        w.GrowAddingDistance();
        var totals = new List<int>();
        var progress = new List<float>();
        // Counts are read before each Tick, so the first value of 2 shows that GrowAddingDistance
        // has already brought on one round of warm-up. Five instances then come as 2, 2 and 1, and
        // progress is made over wanted: 2/5 = 0.4, 4/5 = 0.8, 5/5 = 1.
        for (var i = 0; i < 4; i++)
        {
            totals.Add(w.spawner.pool.GetTotalCount(templates[0]));
            progress.Add(level.LoadingProgress);
            w.Tick();
        }
        Assert.Equal(new[] { 2, 4, 5, 5 }, totals.ToArray());
        Assert.Equal(new[] { 0.4f, 0.8f, 1f, 1f }, progress.ToArray());
        Assert.False(set.needPreSpawn);
    }

    /// <summary>Every draw the lowest or every draw the highest there is.</summary>
    private sealed class Extreme(bool highest) : Random
    {
        /// <summary>
        /// The upper bound is exclusive, so the highest draw is one below it. Math.Max covers an
        /// empty range: Next(3, 3) gives 3, not 2.
        /// </summary>
        public override int Next(int minValue, int maxValue) => highest ? Math.Max(minValue, maxValue - 1) : minValue;
        public override int Next(int maxValue) => highest ? Math.Max(0, maxValue - 1) : 0;
        /// <summary>
        /// Stays just under 1, since NextDouble must not return 1 itself.
        /// </summary>
        public override double NextDouble() => highest ? 1.0 - 1e-9 : 0.0;
        protected override double Sample() => NextDouble();
    }

    /// <summary>
    /// The warm-up shares the fullest stretch between the templates whatever the draws, and a stretch that draws one
    /// template more often than its share shows another one instead of growing the pool in the middle of a run.
    /// </summary>
    [Fact]
    public void A_stretch_that_draws_one_template_only_is_filled_from_the_warmed_pool_without_growing_it()
    {
        var w = new ItemsWorld();
        var templates = ItemsWorld.Templates(2);
        // Has the spawner report instances made outside the warm-up, which the last check looks
        // for in the log.
        w.spawner.logPreSpawnErrors = true;
        var set = w.Live<Rocks>(s =>
        {
            s.itemTemplates = templates;
            s.itemPrespawnCount = 4;
            s.addFirst = 100000f;
            s.addNextMin = s.addNextMax = 40f;
        });
        // The warm-up draws the last template every time...
        World.Current.Rng.UseSource(new Extreme(highest: true));
        // The random source is switched before this call because the warm-up starts with it.
        // Although each draw picks the second template, the four instances are split two and two.
        w.GrowAddingDistance();
        w.Tick(5);
        var pool = w.spawner.pool!;
        Assert.False(set.needPreSpawn);
        Assert.Equal((2, 2), (pool.GetTotalCount(templates[0]), pool.GetTotalCount(templates[1])));
        // The warmed instances go back to the pool, as the despawner returns them in a level.
        w.spawner.DespawnAll();

        // ...and the run the first one at every spot: 0, 40, 80 and 120 ahead fill the four warmed.
        World.Current.Rng.UseSource(new Extreme(highest: false));
        // Brings the cursor from 100000 to the camera. The reset makes the new start take effect,
        // and the next Tick then fills the stretch ahead.
        set.addFirst = w.course.CameraPosition;
        set.ResetGame();
        w.Tick();

        // The draws ask for the first template four times, but only two of it are warmed. Four out
        // of four in use means that the other two spots were given the second template.
        Assert.True(pool.totalCount == 4 && pool.spawnedCount == 4, $"{pool.spawnedCount} of {pool.totalCount} out, {pool.GetTotalCount(templates[0])}/{pool.GetTotalCount(templates[1])} made");
        Assert.DoesNotContain(Log.Memory.Entries, e => e.Message.Contains("Not PreSpawned", StringComparison.Ordinal));
    }

    /// <summary>Chasers keep pace with the skier and stay out: once the warm-up is out, the next spots stay empty.</summary>
    [Fact]
    public void Animals_placed_while_the_whole_warm_up_is_out_leave_the_spot_empty_instead_of_growing_the_pool()
    {
        var w = new ItemsWorld();
        var templates = ItemsWorld.Templates(1);
        w.spawner.logPreSpawnErrors = true;
        var set = w.Live<Animals>(s =>
        {
            s.itemTemplates = templates;
            s.itemPrespawnCount = 3;
            s.addFirst = 100000f;
            s.addNextMin = s.addNextMax = 30f;
        });
        w.GrowAddingDistance();
        w.Tick(5);
        var pool = w.spawner.pool!;
        Assert.False(set.needPreSpawn);
        Assert.Equal(3, pool.totalCount);
        w.spawner.DespawnAll();

        // The adding line is well over three spots ahead: three animals come out, the other spots stay empty.
        set.addFirst = w.course.CameraPosition;
        set.ResetGame();
        w.Tick();

        // Three placed animals alone would leave the cursor exactly 90 ahead of the camera. Being
        // beyond that shows that it also moves on over spots left empty, so the filling of the
        // stretch comes to an end.
        Assert.True(set.addNext > w.course.CameraPosition + 3 * 30f, $"the cursor stopped at {set.addNext}");
        Assert.Equal((3, 3), (pool.totalCount, pool.spawnedCount));
        Assert.DoesNotContain(Log.Memory.Entries, e => e.Message.Contains("Not PreSpawned", StringComparison.Ordinal));
    }

    [Fact]
    public void TreesWarmUpTwoOfEveryTemplateAFrame()
    {
        var w = new ItemsWorld();
        var templates = ItemsWorld.Templates(3);
        var trees = w.Live<Trees>(t =>
        {
            t.treeTemplates = templates;
            t.treePrespawnCounts = new[] { 5, 1, 0 };
            t.addFirst = 100000f;
        });
        w.GrowAddingDistance();
        var pool = w.spawner.pool!;
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            seen.Add($"{pool.GetTotalCount(templates[0])}/{pool.GetTotalCount(templates[1])}/{pool.GetTotalCount(templates[2])}");
            w.Tick();
        }
        // Each template advances by up to two a frame and stops at its own count: 5 goes 2, 4, 5
        // while 1 is done at once. A count of 0 makes nothing and does not keep the warm-up open.
        Assert.Equal(new[] { "2/1/0", "4/1/0", "5/1/0", "5/1/0" }, seen.ToArray());
        Assert.False(trees.needPreSpawn);
    }

    /// <summary>
    /// The side band ends at 10 + 25 = 35 from the centre. A released tiger takes whichever is
    /// further out, the line at 35 + 5 = 40 or the skier's own x: a skier at 38 gives 40, one at 60
    /// gives 60.
    /// </summary>
    [Theory]
    [InlineData(-36f, false, 0f)] // 1 beyond the band: still in bounds
    [InlineData(-38f, true, -40f)] // just out: at the edge, band and 5 further out
    [InlineData(-60f, true, -60f)] // far out: on the skier's own line
    [InlineData(38f, true, 40f)]
    public void TigersComeOnlyWhileTheSkierIsOutOfBounds(float skierX, bool released, float tigerX)
    {
        var w = new ItemsWorld();
        w.StraightCourse(-10f, 10f, 25f);
        var game = new GameObject("Game").AddComponent<Downhill.Game.Core.SkiGame>();
        game.skier = new GameObject("Skier").AddComponent<Downhill.Game.Skiers.Skier>();
        game.skier.position = new Vector3(skierX, 1f, 50f);
        var tigers = w.HandDriven<TigersOutOfBounds>();
        tigers.game = game;
        tigers.ResetGame();
        // Set after ResetGame, which would otherwise overwrite it with addFirst.
        tigers.addNext = 100f;
        var tiger = tigers.AddItem();
        // The cursor moves on whether or not a tiger was released.
        Assert.InRange(tigers.addNext, 110f, 120f);
        Assert.Equal(released, tiger is not null);
        if (tiger is null) return;
        Assert.Equal(tigerX, tiger.position.X);
        Assert.Equal(skierX < 0f, tigers.addLeft);
    }
}
