/*
 * Checks the markers and banks that line both edges of the course. Lined builds a straight course
 * with edges at -10 and 10, adds the marker component and runs a frame to place the ring. The
 * tests then move the camera, take the ground away or tilt it, and compare the placed positions
 * with the ground. The ring reacts only in a tick, so each camera move is followed by one.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;
using Downhill.Game.Course;
using Downhill.Game.Tests.Items;

namespace Downhill.Game.Tests.Course;

public class CourseEdgeMarkersTests
{
    private static (ItemsWorld w, CourseEdgeMarkers markers) Lined(Quaternion? tilt = null)
    {
        var w = new ItemsWorld(0f, groundTilt: tilt);
        w.StraightCourse(-10f, 10f, 5f);
        var markers = new GameObject("Markers").AddComponent<CourseEdgeMarkers>();
        w.Tick();
        return (w, markers);
    }

    private static void MoveCamera(ItemsWorld w, float z)
    {
        w.cameraObject.transform.position = new Vector3(0f, 5f, z);
        w.Tick();
    }

    private static void AssertLinedAround(CourseEdgeMarkers markers, float cameraZ)
    {
        Assert.Equal(markers.MarkerCount, markers.PlacedCount);
        var zs = new HashSet<float>();
        for (var i = 0; i < markers.MarkerCount; i++)
        {
            var p = markers.MarkerFoot(i);
            // Markers stand 0.8 outside the course edge: 10 + 0.8 = 10.8 on either side.
            Assert.Equal(markers.MarkerIsLeft(i) ? -10.8f : 10.8f, p.X, 3);
            Assert.Equal(ItemsWorld.GroundHeight, p.Y, 2);
            Assert.InRange(p.Z, cameraZ - markers.behind - markers.markersPerGroup * markers.spacing, cameraZ + markers.countPerSide * markers.spacing + markers.markersPerGroup * markers.spacing);
            // Markers come in pairs, a left one and then its right one at the same z. Two left
            // markers sharing a z would mean that part of the ring was stacked instead of spread
            // out.
            if (markers.MarkerIsLeft(i)) Assert.True(zs.Add(p.Z), $"two left markers at z {p.Z}");
            else Assert.Equal(markers.MarkerFoot(i - 1).Z, p.Z);
        }
        // The ring reaches past the adding distance ahead of the camera.
        Assert.Contains(zs, z => z >= cameraZ + 130f);
    }

    [Fact]
    public void BothEdgesAreLinedAheadOfTheCameraAndTheRingFollowsItAndComesBackAfterAReset()
    {
        var (w, markers) = Lined();
        AssertLinedAround(markers, 0f);
        // Small steps let the ring follow as in a run; the jump back to 0 afterwards tests a
        // sudden move.
        for (var z = 0f; z <= 300f; z += 2f) MoveCamera(w, z);
        AssertLinedAround(markers, 300f);
        // A reset puts the camera back at the start.
        MoveCamera(w, 0f);
        AssertLinedAround(markers, 0f);
    }

    [Fact]
    public void MarkersWithoutGroundStayHiddenUntilTheGroundIsThere()
    {
        var (w, markers) = Lined();
        w.ground.SetActive(false);
        MoveCamera(w, 400f);
        Assert.Equal(0, markers.PlacedCount);
        Assert.All(markers.gameObject.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.enabled));
        w.ground.SetActive(true);
        // Leaves ten frames for the markers to find the ground again, not just one.
        for (var i = 0; i < 10; i++) w.Tick();
        AssertLinedAround(markers, 400f);
    }

    [Fact]
    public void BanksLieAlongTheFallOfTheGround()
    {
        var (_, markers) = Lined(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 12f * MathUtil.Deg2Rad));
        Assert.Equal(markers.MarkerCount, markers.PlacedCount);
        for (var i = 0; i < 4; i++)
        {
            // Samples half a spacing to each side of the bank's middle, since a bank laid flat on
            // the 12 degree slope would miss the ground toward its ends.
            foreach (var end in new[] { -0.5f, 0.5f })
            {
                var p = markers.BankPoint(i, end * markers.spacing);
                Assert.True(Physics.Raycast(new Vector3(p.X, 1000f, p.Z), -Vector3.UnitY, float.PositiveInfinity, 1 << 21, out var hit));
                Assert.Equal(hit.point.Y, p.Y, 1);
            }
        }
    }
}
