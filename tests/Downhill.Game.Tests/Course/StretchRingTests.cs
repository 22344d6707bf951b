using Downhill.Game.Course;

namespace Downhill.Game.Tests.Course;

public class StretchRingTests
{
    /// <summary>One frame of an owner: follows the camera and builds what it is handed; returns the slots built.</summary>
    private static List<int> Frame(StretchRing ring, float camera, Func<float, bool>? ground = null)
    {
        ring.Follow(camera);
        var built = new List<int>();
        while (ring.TryTakeBuild(out var slot))
        {
            Assert.True(built.Count < 100, "the ring keeps handing out builds");
            built.Add(slot);
            ring.Built(slot, ground?.Invoke(ring.Start(slot)) ?? true);
        }
        return built;
    }

    private static void AssertEndToEnd(StretchRing ring, float length)
    {
        var starts = new List<float>();
        for (var p = 0; p < ring.SlotCount / 2; p++)
        {
            Assert.Equal(ring.Start(2 * p), ring.Start(2 * p + 1));
            starts.Add(ring.Start(2 * p));
        }
        starts.Sort();
        for (var i = 1; i < starts.Count; i++) Assert.Equal(starts[0] + i * length, starts[i], 3);
    }

    [Theory]
    // pairs, length, reach, behind, grid, grid steps past, builds per frame, first start at camera 0
    [InlineData(5, 32f, 24f, 15f, 8f, 1, 10, -8f)]
    [InlineData(7, 24f, 24f, 20f, 24f, 0, 4, -24f)]
    public void TheRingLiesEndToEndAroundTheCameraAndMovesAPairToTheFrontOnceItIsBehind(
        int pairs, float length, float reach, float behind, float grid, int gridSteps, int perFrame, float firstStart)
    {
        var ring = new StretchRing(pairs, length, reach, behind, grid, gridSteps, perFrame, 1);
        Assert.Equal(pairs * 2, Frame(ring, 0f).Count);
        Assert.Equal(firstStart, ring.Start(0));
        AssertEndToEnd(ring, length);

        var built = new HashSet<(int, float)>();
        for (var camera = 0f; camera <= 1000f; camera += 0.7f)
        {
            foreach (var slot in Frame(ring, camera))
            {
                // Each slot is built once at each place it moves to, and only ever ahead of where it stood.
                Assert.True(built.Add((slot, ring.Start(slot))), $"slot {slot} built twice at {ring.Start(slot)}");
                Assert.True(ring.Start(slot) > camera, $"slot {slot} moved to {ring.Start(slot)}, behind the camera at {camera}");
            }
            Assert.Equal(ring.SlotCount, ring.StandingCount);
            AssertEndToEnd(ring, length);
            for (var s = 0; s < ring.SlotCount; s++)
            {
                // Nothing whose reach is still short of the edge behind the camera stays in the ring.
                Assert.True(ring.Start(s) + reach >= camera - behind, $"slot {s} left behind at {ring.Start(s)}");
                Assert.True(ring.Start(s) <= camera - behind + pairs * length, $"slot {s} too far ahead at {ring.Start(s)}");
            }
        }
    }

    [Fact]
    public void ANewRunOrAJumpAheadLaysTheRingOutAgainAFewBuildsAFrameNearestFirst()
    {
        var ring = new StretchRing(7, 24f, 24f, 20f, 24f, 0, 4, 2);
        Frame(ring, 0f);
        for (var camera = 0f; camera <= 500f; camera += 3f) Frame(ring, camera);

        foreach (var camera in new[] { -10f, 2000f })
        {
            var first = Frame(ring, camera);
            Assert.Equal(4, first.Count);
            // The pairs nearest the beginning of the ring come first, and nothing stands anywhere else meanwhile.
            Assert.Equal(new[] { 0, 1, 2, 3 }, first.Order().ToArray());
            Assert.Equal(4, ring.StandingCount);
            AssertEndToEnd(ring, 24f);
            Assert.Equal(MathF.Floor((camera - 20f) / 24f) * 24f, ring.Start(0));
            var frames = 1;
            while (ring.StandingCount < ring.SlotCount)
            {
                Assert.InRange(Frame(ring, camera).Count, 1, 4);
                frames++;
            }
            Assert.Equal(4, frames);
            Assert.Empty(Frame(ring, camera));
        }
    }

    [Fact]
    public void AStretchWithoutGroundIsTriedAgainAFewAFrameUntilTheGroundComes()
    {
        var ring = new StretchRing(5, 32f, 24f, 15f, 8f, 1, 10, 1);
        var groundFrom = 100f;
        bool Ground(float start) => start >= groundFrom;
        Frame(ring, 0f, Ground);
        var standing = ring.StandingCount;
        Assert.InRange(standing, 1, ring.SlotCount - 1);
        for (var s = 0; s < ring.SlotCount; s++) Assert.Equal(ring.Start(s) >= groundFrom, ring.IsStanding(s));

        // With the ground still missing, one retry a frame and no slot that stands is built again.
        Assert.Single(Frame(ring, 0f, Ground));
        Assert.Equal(standing, ring.StandingCount);

        groundFrom = float.NegativeInfinity;
        var missing = ring.SlotCount - standing;
        for (var i = 0; i < missing; i++) Assert.Single(Frame(ring, 0f, Ground));
        Assert.Equal(ring.SlotCount, ring.StandingCount);
        Assert.Empty(Frame(ring, 0f, Ground));
    }
}
