/*
 * Checks the points a trail leaves behind its moving transform: their spacing, fading, separate
 * runs, ring capacity, stored normals and blended look. A test builds a trail from a template,
 * then `Move` shifts the transform and ticks the loop, and the points are read back by index.
 * Index 0 is the oldest point and `positionCount - 1` the newest, and the indexes shift down as
 * old points go. Time passes only through ticks of 0.02 s, so 50 frames make one second.
 */
using System.Numerics;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Tests.Rendering;

public sealed class TrailRendererTests
{
    private const float Frame = 0.02f;

    public TrailRendererTests() => World.Reset();

    /// <summary>Moves the trail's transform by <paramref name="step"/> each frame for <paramref name="frames"/> frames.</summary>
    private static void Move(TrailRenderer trail, Vector3 step, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // The step comes before the tick, so the tick sees the new position; the last point
            // can then equal the transform's position.
            trail.transform.position += step;
            World.Current.Loop.Tick(Frame);
        }
    }

    /// <summary>
    /// Settings are applied inside the template's builder, before the instance exists. A test names
    /// only the values it depends on.
    /// </summary>
    private static TrailRenderer Built(int capacity = 256, float time = 1f, float minDistance = 0.5f)
    {
        var template = new ObjectTemplate("ski", () =>
        {
            var go = new GameObject("ski");
            var t = go.AddComponent<TrailRenderer>();
            t.capacity = capacity;
            t.time = time;
            t.minVertexDistance = minDistance;
            return go;
        });
        return GameObject.Instantiate(template).GetComponent<TrailRenderer>()!;
    }

    [Fact]
    public void Points_are_left_every_min_distance_and_fade_out_after_their_time()
    {
        var trail = Built(time: 1f, minDistance: 0.5f);
        // 0.2 per frame: a point every third frame (0.6 apart), 50 frames = 1 s.
        Move(trail, new Vector3(0f, 0f, 0.2f), 30);
        // Points fall on frames 1, 4, 7 and so on to 28, which makes 10. The oldest is under 0.6 s
        // old, so none has faded.
        Assert.Equal(10, trail.positionCount);
        for (var i = 1; i < trail.positionCount; i++)
        {
            Assert.True(Vector3.Distance(trail.GetPosition(i), trail.GetPosition(i - 1)) >= 0.5f);
        }
        Assert.True(trail.GetAgeFraction(0) > trail.GetAgeFraction(trail.positionCount - 1));

        // Standing still leaves nothing new; after a second everything is gone.
        Move(trail, Vector3.Zero, 51);
        Assert.Equal(0, trail.positionCount);
    }

    [Fact]
    public void A_trail_that_stops_emitting_keeps_its_points_until_they_fade_and_clear_takes_them_at_once()
    {
        var trail = Built(time: 2f, minDistance: 0.1f);
        Move(trail, new Vector3(0f, 0f, 0.2f), 20);
        var left = trail.positionCount;
        // Each step of 0.2 exceeds the 0.1 minimum, so about one point a frame is left; the bound
        // allows for one fewer.
        Assert.True(left >= 19);

        trail.emitting = false;
        Move(trail, new Vector3(0f, 0f, 0.2f), 20);
        // Unchanged for two reasons: nothing new is left while emission is off, and at 0.8 s
        // nothing has reached the 2 s lifetime.
        Assert.Equal(left, trail.positionCount);

        // Resuming starts a new run: the ribbon does not bridge the stretch where nothing was left.
        trail.emitting = true;
        Move(trail, new Vector3(0f, 0f, 0.2f), 3);
        // Old points hold indexes 0 to `left - 1`, so `left` is the first one after resuming. Only
        // that one starts a run: its neighbours on both sides continue theirs.
        Assert.True(trail.StartsRun(left));
        Assert.False(trail.StartsRun(left + 1));
        Assert.False(trail.StartsRun(left - 1));

        trail.Clear();
        Assert.Equal(0, trail.positionCount);
        trail.emitting = true;
        Move(trail, new Vector3(0f, 0f, 0.2f), 1);
        // After a clear there is no earlier point to measure from, so the first frame leaves one
        // at once.
        Assert.Equal(1, trail.positionCount);
        Assert.Equal(trail.transform.position, trail.GetPosition(0));
    }

    [Fact]
    public void A_full_ring_gives_up_its_oldest_points()
    {
        var trail = Built(capacity: 8, time: 100f, minDistance: 0.1f);
        Move(trail, new Vector3(1f, 0f, 0f), 20);
        Assert.Equal(8, trail.positionCount);
        // The 20 steps leave points at X = 1 to 20. The ring holds 8, so 13 to 20 remain, still
        // read from oldest to newest.
        Assert.Equal(13f, trail.GetPosition(0).X, 3);
        Assert.Equal(20f, trail.GetPosition(7).X, 3);
    }

    [Fact]
    public void Width_and_colour_run_from_start_to_end_and_the_material_tints_them()
    {
        var trail = Built();
        trail.startWidth = 0.4f;
        trail.endWidth = 0.1f;
        trail.startColor = new Color(1f, 1f, 1f, 0.8f);
        trail.endColor = new Color(1f, 1f, 1f, 0f);
        trail.material = new Material("track") { color = new Color(0.5f, 0.5f, 0.5f) };

        Assert.Equal(0.4f, trail.WidthAt(0f), 5);
        Assert.Equal(0.25f, trail.WidthAt(0.5f), 5);
        // A fraction above 1 is held at the end width, not extrapolated.
        Assert.Equal(0.1f, trail.WidthAt(2f), 5);
        // Halfway, alpha is (0.8 + 0) / 2 = 0.4. The material halves red, green and blue and
        // leaves alpha as it is.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.4f), trail.ColorAt(0.5f));
    }

    [Fact]
    public void A_surface_trail_keeps_the_up_of_its_transform_at_each_point()
    {
        var trail = Built(minDistance: 0.1f);
        trail.alignment = TrailAlignment.Surface;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        trail.transform.rotation = tilt;
        Move(trail, new Vector3(0f, 0f, 0.5f), 3);

        // The tilt about Z turns the up vector away from world up, so a trail that stored plain Y
        // would fail here.
        var expected = Vector3.Transform(Vector3.UnitY, tilt);
        Assert.True(Vector3.Distance(expected, trail.GetNormal(2)) < 1e-4f);
    }

    [Fact]
    public void Switching_a_trail_off_forgets_its_points()
    {
        var trail = Built(minDistance: 0.1f);
        Move(trail, new Vector3(0f, 0f, 0.5f), 5);
        Assert.Contains(trail, World.Current.Effects.Trails);

        trail.enabled = false;
        // The trail leaves the world's list and loses its points in the same call, with no tick in
        // between.
        Assert.DoesNotContain(trail, World.Current.Effects.Trails);
        Assert.Equal(0, trail.positionCount);
    }
}
