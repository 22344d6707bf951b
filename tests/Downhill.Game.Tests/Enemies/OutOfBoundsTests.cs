/*
 * Covers what happens to a skier who leaves the course: tigers are placed beyond the side bands,
 * and the world edge stops the skier for good. The tiger tests build a straight course, set the
 * skier's position and the next spawn line by hand, and call AddItem directly instead of waiting
 * for the run to reach that line. The edge test works through ticks, one to start the components
 * and one to apply the limit.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Game.Core;
using Downhill.Game.Course;
using Downhill.Game.Skiers;
using Downhill.Game.Tests.Items;

namespace Downhill.Game.Tests.Enemies;

public class OutOfBoundsTests
{
    // A straight course from -10 to 10 with side bands of 5: the tigers' line is 2 beyond x = -15 and 15.
    private static (ItemsWorld world, TigersOutOfBounds tigers, Skier skier) Course()
    {
        var w = new ItemsWorld();
        w.StraightCourse(-10f, 10f, 5f);
        var game = new GameObject("Game").AddComponent<SkiGame>();
        var skier = new GameObject("Skier").AddComponent<Skier>();
        game.skier = skier;
        var tigers = w.HandDriven<TigersOutOfBounds>();
        tigers.game = game;
        // Equal limits take the chance out of the gap between tigers, so each call moves addNext
        // by exactly 30.
        tigers.addNextMin = 30f;
        tigers.addNextMax = 30f;
        return (w, tigers, skier);
    }

    [Theory]
    // Within the band and up to 2 beyond it nothing comes; from there on tigers come, on the skier's side.
    [InlineData(0f, false, false)]
    [InlineData(-16f, false, false)]
    [InlineData(-18f, true, true)]
    [InlineData(16f, false, false)]
    [InlineData(18f, true, false)]
    public void Tigers_come_only_for_a_skier_more_than_two_units_beyond_the_side_band(float skierX, bool outOfBounds, bool left)
    {
        var (_, tigers, skier) = Course();
        skier.position = new Vector3(skierX, 0f, 50f);
        tigers.addNext = 100f;

        var tiger = tigers.AddItem();

        // The band ends at 15 and the tolerance is 2, so 16 is still allowed while 18 is past the
        // line at 17.
        Assert.Equal(outOfBounds, tiger is not null);
        // The spawn line moves from 100 to 130 even when no tiger comes, so time spent on the
        // course does not build up a backlog.
        Assert.Equal(130f, tigers.addNext);
        if (outOfBounds) Assert.Equal(left, tigers.addLeft);
    }

    [Theory]
    // Just out: at the edge, beyond the band and 5 more. Far out: on the skier's own line.
    [InlineData(-18f, -20f)]
    [InlineData(-60f, -60f)]
    [InlineData(18f, 20f)]
    [InlineData(75f, 75f)]
    public void Tigers_stand_between_the_course_and_the_skier(float skierX, float tigerX)
    {
        var (_, tigers, skier) = Course();
        skier.position = new Vector3(skierX, 0f, 50f);
        tigers.addNext = 100f;

        var tiger = tigers.AddItem()!;

        // The tiger takes whichever is farther out, the edge position 10 + 5 + 5 = 20 or the
        // skier's own x: a skier at 18 gets 20, one at 75 gets 75.
        Assert.Equal(tigerX, tiger.position.X, 3);
        // The z comes from the spawn line at 100, not from the skier at 50.
        Assert.Equal(100f, tiger.position.Z, 3);
    }

    [Fact]
    public void Back_on_the_course_no_new_tigers_come_and_those_out_keep_theirs()
    {
        var (_, tigers, skier) = Course();
        skier.position = new Vector3(-40f, 0f, 50f);
        tigers.addNext = 100f;
        var first = tigers.AddItem()!;

        skier.position = new Vector3(0f, 0f, 60f);
        Assert.Null(tigers.AddItem());
        // Returning only stops new spawns; a tiger already out stays active.
        Assert.True(first.gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_world_edge_holds_the_skier_and_takes_its_speed_across()
    {
        var w = new ItemsWorld();
        var game = new GameObject("Game").AddComponent<SkiGame>();
        var skier = new GameObject("Skier").AddComponent<Skier>();
        game.skier = skier;
        var edge = new GameObject("Edge").AddComponent<WorldEdge>();
        edge.left = -100f;
        edge.right = 100f;
        edge.game = game;
        // Lets the edge and the skier start before the skier is put outside the limit.
        w.Tick();
        skier.position = new Vector3(140f, 1f, 30f);
        skier.velocity = new Vector3(12f, 0f, 5f);

        w.Tick();

        // The skier is held short of the wall by the clearance, not at the wall itself. Position
        // and transform must agree, or the visible skier would stand somewhere else.
        Assert.Equal(100f - WorldEdge.SkierClearance, skier.position.X, 3);
        Assert.Equal(skier.position.X, skier.transform.position.X, 3);
        Assert.Equal(0f, skier.velocity.X);
        Assert.Equal(5f, skier.velocity.Z);
        // The cliff stands along the whole stretch the camera sees, on both sides.
        var walls = edge.GetComponentsInChildren<Engine.Rendering.MeshRenderer>();
        Assert.Equal(2 * WorldEdge.SegmentsPerSide, walls.Length);
        // The outer Abs measures the distance from 100 on either side, so one check serves the
        // left and the right wall.
        Assert.All(walls, r => Assert.True(MathF.Abs(MathF.Abs(r.transform.position.X) - 100f) < 0.01f, r.transform.position.ToString()));
    }
}
