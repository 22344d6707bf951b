/*
 * Checks the course's waypoint table, its inside test, the growth of the item-adding distance and
 * fog, the scene lights, and its links to the score keeper, level loader and cameras. MakeCourse
 * adds the component, lets the test change its settings, and runs one frame, in which the table is
 * filled. That frame also grows the adding distance by one, so later frame counts start from
 * there. Objects the course works with are created before it, and the world is reset first because
 * the instances are global.
 */
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Rendering;
using Downhill.Game.Cameras;
using Downhill.Game.Core;
using Downhill.Game.Course;

namespace Downhill.Game.Tests.Course;

public class SkiCourseTests
{
    private static SkiCourse MakeCourse(Action<SkiCourse>? configure = null, bool withState = true)
    {
        if (withState) new GameObject("State").AddComponent<PlayerState>();
        var course = new GameObject("Course").AddComponent<SkiCourse>();
        // Runs after the component is added but before the first tick, so the settings are in
        // place when the table is filled.
        configure?.Invoke(course);
        World.Current.Loop.Tick(1f / 60f);
        return course;
    }

    /// <summary>
    /// The width shrinks by 0.0125 per unit from 60: at z 110 that is 60 - 1.375 = 58.625, and at
    /// 2010 it is 34.875. The centre is back at 0 at 210 and 15 to the right at 310.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 60f, 25f)]
    [InlineData(110, -15f, 58.625f, 25f)]
    [InlineData(210, 0f, 57.375f, 25f)]
    [InlineData(310, 15f, 56.125f, 25f)]
    [InlineData(2010, 0f, 34.875f, 25f)]
    public void DefaultTableHasTheNamedCrossSections(int z, float centre, float width, float side)
    {
        World.Reset();
        var w = MakeCourse().Waypoints[z];
        Assert.Equal(centre, w.Center, 2);
        Assert.Equal(width, w.Right - w.Left, 3);
        Assert.Equal(side, w.SideWidth, 3);
        Assert.Equal(z, w.PositionLeft.Z);
        Assert.Equal(z, w.PositionCenter.Z);
        Assert.Equal(0f, w.PositionRight.Y);
        if (z == 0)
        {
            Assert.Equal(-30f, w.Left);
            Assert.Equal(30f, w.Right);
        }
    }

    [Fact]
    public void DefaultTableNarrowsAndClosesAtFiveThousand()
    {
        World.Reset();
        var table = MakeCourse().Waypoints;
        // The table runs 500 records past the end point, and those are closed to a single point
        // without side bands.
        Assert.Equal(5500, table.Length);
        Assert.Equal(35f, table[2000].Right - table[2000].Left, 3);
        Assert.Equal(10f, table[4000].Right - table[4000].Left, 3);
        Assert.Equal(5f, table[4500].Right - table[4500].Left, 3);
        // The side band narrows near the end as well: halfway from 4000 to 5000 it is half of its
        // 25.
        Assert.Equal(12.5f, table[4500].SideWidth, 3);
        Assert.Equal(15f, table[310].Center, 2);
        Assert.Equal(0f, table[410].Center, 2);
        for (var i = 5000; i < table.Length; i++)
        {
            Assert.Equal(table[i].Left, table[i].Right);
            Assert.Equal(table[i].Left, table[i].Center);
            Assert.Equal(0f, table[i].SideWidth);
        }
        // The swing grows beyond the 15 of the first bends, so the largest is sought over the
        // whole table.
        var maxSwing = 0f;
        foreach (var w in table) maxSwing = MathF.Max(maxSwing, MathF.Abs(w.Center));
        Assert.InRange(maxSwing, 26.3f, 26.5f);
    }

    /// <summary>
    /// Negative values and values beyond 5000 both become 5000; smaller positive ones stand.
    /// </summary>
    [Theory]
    [InlineData(-1, 5000)]
    [InlineData(5000, 5000)]
    [InlineData(7000, 5000)]
    [InlineData(4500, 4500)]
    public void EndPointIsClamped(int endPoint, int expected)
    {
        World.Reset();
        var course = MakeCourse(c => c.CourseEndPoint = endPoint);
        Assert.Equal(expected, course.CourseEndPoint);
        var table = course.Waypoints;
        // The end point is the first closed record, so the one before it must still have width.
        Assert.True(table[expected - 1].Right > table[expected - 1].Left);
        Assert.Equal(0f, table[expected].Right - table[expected].Left);
        Assert.Equal(0f, table[expected].SideWidth);
    }

    [Fact]
    public void EndPointBeforeTheNarrowingStopsTheCourseThere()
    {
        World.Reset();
        // Both points coincide, so the stretch between them has no length, and a division by that
        // length would leave NaN in the table.
        var table = MakeCourse(c => { c.CourseEndPoint = 3000; c.CourseMinPoint = 3000; }).Waypoints;
        foreach (var w in table) Assert.False(float.IsNaN(w.Left) || float.IsNaN(w.SideWidth));
        // The side band keeps its full width up to the last open record and drops to zero at the
        // end point, with no taper.
        Assert.Equal(25f, table[2999].SideWidth);
        Assert.Equal(0f, table[3000].SideWidth);
        Assert.Equal(0f, table[3000].Right - table[3000].Left);
    }

    [Fact]
    public void AWaveWithoutLengthLeavesTheCourseStraight()
    {
        World.Reset();
        // Covers a zero and a negative wave length, one for each wave; both must count as no wave.
        var table = MakeCourse(c => { c.CourseWaveLength = 0f; c.CourseWave2Enabled = true; c.CourseWave2Length = -5f; }).Waypoints;
        Assert.All(table, w => Assert.Equal(0f, w.Center));
        // Narrowing goes on without the waves: half of the 35 width at z 2000 lies left of the
        // centre.
        Assert.Equal(-17.5f, table[2000].Left, 3);
    }

    /// <summary>
    /// At z 0 the edge is at 30 and the side band adds 25, so 55 is the last x inside and 55.5 is
    /// out. A negative z uses the first waypoint and z 9000 the last, where only the exact point is
    /// inside.
    /// </summary>
    [Theory]
    [InlineData(-54f, 0f, true)]
    [InlineData(-56f, 0f, false)]
    [InlineData(55f, 0f, true)]
    [InlineData(55.5f, 0f, false)]
    [InlineData(-54f, -10f, true)]
    [InlineData(-56f, -10f, false)]
    [InlineData(0f, 9000f, true)]
    [InlineData(0.5f, 9000f, false)]
    public void InsideCourseUsesTheBandAndClampsZ(float x, float z, bool inside)
    {
        World.Reset();
        var course = MakeCourse();
        // Past the end the course is a point at x of waypoint 5499.
        var pastEnd = course.Waypoints[5499].Center;
        Assert.Equal(inside, course.InsideCourse(z > 5499f ? x + pastEnd : x, z));
    }

    [Fact]
    public void EmptyTableIsNeverInside()
    {
        World.Reset();
        var course = new GameObject("Course").AddComponent<SkiCourse>();
        // No frame has run, so the table is still empty; the queries must answer false and null
        // rather than fail.
        Assert.False(course.InsideCourse(0f, 0f));
        Assert.Null(course.WaypointAt(0f));
    }

    [Fact]
    public void ResetsRefillTheSameRecordsIdentically()
    {
        World.Reset();
        // Turned on before the course is made, so that the messages of the first fill are counted
        // too.
        Log.Verbose = true;
        var course = MakeCourse(c => { c.CourseWave2Enabled = true; c.CourseWave2Amplitude = 12f; c.CourseWave2Length = 230f; });
        var table = course.Waypoints;
        // Copies the numbers out, because a reset writes into the same record objects and would
        // change anything that still pointed to them.
        var before = table.Select(w => (w.PositionLeft, w.PositionCenter, w.PositionRight, w.SideWidth)).ToArray();
        var record = table[1234];
        PlayerState.Instance!.ResetGame();
        course.ResetGame();
        Assert.Same(table, course.Waypoints);
        Assert.Same(record, course.Waypoints[1234]);
        Assert.Equal(before, course.Waypoints.Select(w => (w.PositionLeft, w.PositionCenter, w.PositionRight, w.SideWidth)).ToArray());
        // Three fills: the one when the course was made, the one from the player's reset event and
        // the direct call. Only the event goes through OnGameReset.
        Assert.Equal(3, Log.Memory.Entries.Count(e => e.Message == "SkiCourse::ResetGame"));
        Assert.Equal(1, Log.Memory.Entries.Count(e => e.Message == "SkiCourse::OnGameReset"));
    }

    [Fact]
    public void AddingDistanceAndFogGrowOneUnitPerFrame()
    {
        World.Reset();
        var course = MakeCourse();
        // The first frame already grew once from -30.
        Assert.Equal(-29f, course.currentAddItemsDistance);
        var ends = new List<float>();
        var starts = new List<float>();
        for (var f = 0; f < 200; f++)
        {
            World.Current.Loop.Tick(1f / 60f);
            ends.Add(RenderSettings.fogEndDistance);
            starts.Add(RenderSettings.fogStartDistance);
        }
        // Growth stops at 130: from -29, 200 frames would otherwise reach 171.
        Assert.Equal(130f, course.currentAddItemsDistance);
        Assert.True(course.PreAddItemsDone);
        // Adding distance after frame f (0-based here) is -28 + f; the fog end is 0 until it passes 10.
        Assert.Equal(0f, ends[38]);
        Assert.Equal(1f, ends[39]);
        // The fog end is the adding distance less 10: after frame 63 that is 35 - 10 = 25. The fog
        // start stays at 0 until the end has passed 25, follows 25 behind it, and stops at 25
        // itself.
        Assert.Equal(25f, ends[63]);
        Assert.Equal(0f, starts[63]);
        Assert.Equal(1f, starts[64]);
        Assert.Equal(25f, starts[88]);
        Assert.Equal(25f, starts[150]);
        Assert.Equal(119f, ends[157]);
        Assert.Equal(120f, ends[158]);
        Assert.Equal(120f, ends[199]);
        // The end must grow by exactly one in each frame, so that the fog never jumps.
        for (var i = 40; i <= 158; i++) Assert.Equal(ends[i - 1] + 1f, ends[i]);
    }

    [Fact]
    public void ReEnablingRestartsTheGrowthButAResetDoesNot()
    {
        World.Reset();
        var course = MakeCourse();
        for (var f = 0; f < 10; f++) World.Current.Loop.Tick(1f / 60f);
        var grown = course.currentAddItemsDistance;
        PlayerState.Instance!.ResetGame();
        // A reset must leave the distance as it has grown, so a new run does not have to wait for
        // it again.
        Assert.Equal(grown, course.currentAddItemsDistance);
        course.gameObject.SetActive(false);
        Assert.Null(SkiCourse.Instance);
        course.gameObject.SetActive(true);
        Assert.Same(course, SkiCourse.Instance);
        // Checked without a tick, so the restart value is set on enabling and not by the next
        // frame.
        Assert.Equal(-30f, course.currentAddItemsDistance);
    }

    [Fact]
    public void LightsGoToTheSceneTheCameraAndTheTaggedLight()
    {
        World.Reset();
        // The tags matter: the course finds this camera and the light below through them, so both
        // exist before the course is made.
        var cameraObject = new GameObject("Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.transform.position = new System.Numerics.Vector3(0f, 5f, 300f);
        var lightObject = new GameObject("Sun") { tag = "DirectionalLight" };
        var light = lightObject.AddComponent<Light>();
        var course = MakeCourse(c =>
        {
            c.colorFog = new Color(0.1f, 0.2f, 0.3f);
            c.colorMainCamera = new Color(0.4f, 0.5f, 0.6f);
            c.colorDirectional = new Color(0.7f, 0.8f, 0.9f);
            c.colorAmbientLight = new Color(0.2f, 0.2f, 0.25f);
            c.shadowsDirectional = LightShadows.Soft;
            c.intensityDirectionalSM3 = 0.8f;
        });
        Assert.True(RenderSettings.fog);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), RenderSettings.fogColor);
        Assert.Equal(new Color(0.2f, 0.2f, 0.25f), RenderSettings.ambientLight);
        Assert.Equal(CameraClearFlags.SolidColor, camera.clearFlags);
        Assert.Equal(new Color(0.4f, 0.5f, 0.6f), camera.backgroundColor);
        // The view ends where the full-grown fog does, 10 short of the adding distance: 130 - 10 =
        // 120.
        Assert.Equal(120f, camera.farClipPlane);
        Assert.Equal(new Color(0.7f, 0.8f, 0.9f), light.color);
        Assert.Equal(LightShadows.Soft, light.shadows);
        Assert.Equal(0.8f, light.intensity);
        Assert.Equal(300f, course.CameraPosition);
        // All lines are measured from the camera at z 300: items are added at the adding distance,
        // which is -29 after one frame, and removed 15 behind the camera. Outside loading, the
        // pre-spawn point sits on the removal line.
        Assert.Equal(300f - 29f, course.AddNewItemsPosition);
        Assert.Equal(300f - 15f, course.RemoveOldItemsPosition);
        Assert.Equal(300f - 15f, course.PreSpawnPosition.Z);
    }

    [Fact]
    public void PreSpawnPointStartsOutOfSightWithoutACamera()
    {
        World.Reset();
        var course = new GameObject("Course").AddComponent<SkiCourse>();
        // Read before the first frame, so this is the starting value; a missing camera counts as
        // position 0.
        Assert.Equal(-24.9f, course.PreSpawnPosition.Z, 4);
        Assert.Equal(0f, course.CameraPosition);
    }

    [Fact]
    public void ResetHandsTheStarThresholdsToTheScoreKeeper()
    {
        World.Reset();
        // The score keeper must exist before the course, whose first fill hands the thresholds
        // over.
        var score = new GameObject("Score").AddComponent<PlayerScore>();
        MakeCourse(c => { c.star1Score = 1100; c.star2Score = 2200; c.star3Score = 3300; });
        Assert.Equal(1100, score.GetStarScore(1));
        Assert.Equal(2200, score.GetStarScore(2));
        Assert.Equal(3300, score.GetStarScore(3));
    }

    [Fact]
    public void WhileLoadingThePreSpawnPointStaysAheadOfTheRemovalLine()
    {
        World.Reset();
        var level = new GameObject("Level").AddComponent<PlayerLevel>();
        var course = MakeCourse();
        // Written straight into the level's field, to put the course in the middle of loading for
        // the next frame.
        level.loadingPogress = 0.5f;
        World.Current.Loop.Tick(1f / 60f);
        // The level manager recomputes its progress each frame; read what the course saw.
        Assert.Equal(-36f, course.RemoveOldItemsPosition);
        // Half the progress moves the point 5 forward: -15 + 5 - 20 = -30. That is 6 ahead of the
        // removal line at -36, so items waiting there are not removed.
        Assert.Equal(-15f + 0.5f * 10f - 20f, course.PreSpawnPosition.Z, 4);
    }

    [Fact]
    public void GrowingTheAddingLineIsReportedAsLoadingWork()
    {
        World.Reset();
        var level = new GameObject("Level").AddComponent<PlayerLevel>();
        var course = MakeCourse();
        // From -30 to 130 there are 160 steps, and the frame in MakeCourse has done the first.
        Assert.Equal(1f / 160f, level.LoadingProgress, 5);
        for (var f = 0; f < 79; f++) World.Current.Loop.Tick(1f / 60f);
        // 80 of the 160 steps are done.
        Assert.Equal(0.5f, level.LoadingProgress, 5);
        // One frame more than the 80 steps left, so that the level also gets a frame after the
        // growth is complete.
        for (var f = 0; f < 81; f++) World.Current.Loop.Tick(1f / 60f);
        Assert.True(course.PreAddItemsDone);
        Assert.False(level.Loading);
    }

    [Fact]
    public void ACameraChangeMovesTheLightsAndTheCoursePositionToTheNewCamera()
    {
        World.Reset();
        var cameras = new GameObject[3];
        for (var i = 0; i < cameras.Length; i++)
        {
            cameras[i] = new GameObject("Camera" + i);
            cameras[i].AddComponent<Camera>();
            cameras[i].transform.position = new System.Numerics.Vector3(0f, 5f, 100f * i);
        }
        var managers = new GameObject("Managers");
        // Kept inactive while the cameras are assigned, so the component does not start up without
        // its list.
        managers.SetActive(false);
        managers.AddComponent<PlayerCamera>().Cameras = cameras;
        managers.SetActive(true);
        var course = MakeCourse(c => c.addItemsDistance = 90f);
        // The last camera of the list, at z 200, is the one in use at the start.
        Assert.Equal(200f, course.CameraPosition);
        // The far plane follows the configured adding distance: 90 - 10 = 80.
        Assert.Equal(80f, cameras[2].GetComponent<Camera>()!.farClipPlane);

        PlayerCamera.Instance!.SetCamera(1);
        // No tick comes after SetCamera, so the course has to move its position and lights over
        // during the call itself.
        Assert.Equal(100f, course.CameraPosition);
        Assert.Same(cameras[1].GetComponent<Camera>(), course.MainCamera);
        Assert.Equal(80f, cameras[1].GetComponent<Camera>()!.farClipPlane);
        Assert.Equal(CameraClearFlags.SolidColor, cameras[1].GetComponent<Camera>()!.clearFlags);
    }
}
