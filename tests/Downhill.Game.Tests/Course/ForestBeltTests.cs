using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Game.Course;
using Downhill.Game.Tests.Items;

namespace Downhill.Game.Tests.Course;

public class ForestBeltTests
{
    private static (ItemsWorld w, ForestBelt forest) Planted()
    {
        var w = new ItemsWorld(0f);
        w.StraightCourse(-10f, 10f, 5f);
        var forest = new GameObject("Forest").AddComponent<ForestBelt>();
        w.Tick();
        return (w, forest);
    }

    private static void MoveCamera(ItemsWorld w, float z)
    {
        w.cameraObject.transform.position = new Vector3(0f, 5f, z);
        w.Tick();
    }

    [Fact]
    public void TreesStandOnTheGroundBeyondTheSideBandOnBothSides()
    {
        var (_, forest) = Planted();
        Assert.Equal(forest.ChunkCount, forest.PlacedCount);
        for (var i = 0; i < forest.ChunkCount; i++)
        {
            var b = forest.ChunkBounds(i);
            // Course edge 10, side band 5, gap 2: nothing nearer the middle than 17.
            if (forest.ChunkIsLeft(i)) Assert.True(b.max.X <= -17f + 3f, $"left stretch reaches {b.max.X}");
            else Assert.True(b.min.X >= 17f - 3f, $"right stretch reaches {b.min.X}");
            // Trunks stand in the ground (1), crowns rise above it.
            Assert.InRange(b.min.Y, ItemsWorld.GroundHeight - 1f, ItemsWorld.GroundHeight);
            Assert.True(b.max.Y > ItemsWorld.GroundHeight + 4f);
        }
    }

    [Fact]
    public void FarStretchesDrawSilhouettesAndTheRingFollowsTheCameraGrowingTheSameTreesAgain()
    {
        var (w, forest) = Planted();
        var near = forest.GetComponentsInChildren<MeshRenderer>();
        Assert.True(forest.FarCount > 0 && forest.FarCount < forest.ChunkCount, $"far {forest.FarCount}");
        var nearTriangles = near[0].mesh!.triangles.Length;
        var farRenderer = Array.Find(near, r => r.mesh!.name == "ForestFar")!;
        Assert.True(farRenderer.mesh!.triangles.Length * 3 < nearTriangles);

        var before = forest.ChunkBounds(0);
        for (var z = 0f; z <= 480f; z += 3f) MoveCamera(w, z);
        Assert.Equal(forest.ChunkCount, forest.PlacedCount);
        for (var i = 0; i < forest.ChunkCount; i++) Assert.True(forest.ChunkBounds(i).max.Z >= 480f - forest.behind - 1f);

        // Back at the start after a reset, the first stretch has the very trees it had.
        MoveCamera(w, 0f);
        var after = forest.ChunkBounds(0);
        Assert.Equal(before.min, after.min);
        Assert.Equal(before.max, after.max);
    }

    [Fact]
    public void ANewRunPlantsAFewStretchesAFrameNearestFirstAndShowsNoTreesLeftFromTheRunBefore()
    {
        var (w, forest) = Planted();
        for (var z = 0f; z <= 480f; z += 3f) MoveCamera(w, z);

        MoveCamera(w, 0f);
        Assert.Equal(forest.stretchesPerFrame, forest.PlacedCount);
        var renderers = forest.GetComponentsInChildren<MeshRenderer>();
        var shown = Array.FindAll(renderers, r => r.enabled);
        Assert.Equal(forest.PlacedCount, shown.Length);
        // The stretches planted first are the ones around the camera; nothing from far down the last run shows.
        Assert.All(shown, r => Assert.InRange(r.worldBounds.center.Z, -forest.behind - forest.chunkLength, forest.chunkLength * 2f));

        var frames = 1;
        while (forest.PlacedCount < forest.ChunkCount && frames < 10)
        {
            w.Tick();
            frames++;
        }
        Assert.Equal(forest.ChunkCount, forest.PlacedCount);
        Assert.Equal((forest.ChunkCount + forest.stretchesPerFrame - 1) / forest.stretchesPerFrame, frames);
        Assert.All(renderers, r => Assert.True(r.enabled));
    }

    [Fact]
    public void TreesOnTheCameraLineToTheSkierAreLeftOutUntilTheLineMovesOn()
    {
        var (w, forest) = Planted();
        var lens = w.cameraObject.GetComponent<Camera>()!;
        var renderers = forest.GetComponentsInChildren<MeshRenderer>();
        var before = Array.ConvertAll(renderers, r => DrawnTriangles(r.mesh!));

        // On the course the line stays inside the side band: no tree is touched.
        lens.keepInSight = new Vector3(0f, ItemsWorld.GroundHeight + 1f, 20f);
        w.Tick();
        Assert.Equal(0, forest.HiddenCount);

        // Out of bounds, deep among the trees on the left, seen from the edge of the band.
        var eye = new Vector3(-12f, ItemsWorld.GroundHeight + 6f, 14f);
        var skier = new Vector3(-28f, ItemsWorld.GroundHeight + 1f, 26f);
        w.cameraObject.transform.position = eye;
        lens.keepInSight = skier;
        w.Tick();
        Assert.InRange(forest.HiddenCount, 1, forest.treesPerChunk);
        var grow = new Vector3(forest.sightClearance);
        var shown = new List<Bounds>();
        for (var i = 0; i < forest.ChunkCount; i++) forest.ShownTreeBoxes(i, shown);
        Assert.DoesNotContain(shown, b => new Bounds(b.center, b.extents + grow).IntersectsSegment(eye, skier));
        var during = Array.ConvertAll(renderers, r => DrawnTriangles(r.mesh!));
        Assert.True(during.Sum() < before.Sum(), $"{during.Sum()} triangles drawn, {before.Sum()} before");

        // The skier back on the course: every tree stands again.
        lens.keepInSight = new Vector3(0f, ItemsWorld.GroundHeight + 1f, 26f);
        w.cameraObject.transform.position = new Vector3(0f, 5f, 14f);
        w.Tick();
        Assert.Equal(0, forest.HiddenCount);
        Assert.Equal(before, Array.ConvertAll(renderers, r => DrawnTriangles(r.mesh!)));

        // A lens a metre beside a crown, looking away from it: the crown is left out all the same.
        var nearest = forest.ChunkIsLeft(0) ? 0 : 1;
        shown.Clear();
        forest.ShownTreeBoxes(nearest, shown);
        var crown = shown[0];
        eye = new Vector3(crown.max.X + 1f, crown.center.Y, crown.center.Z);
        w.cameraObject.transform.position = eye;
        lens.keepInSight = eye + new Vector3(0f, -2f, 12f);
        w.Tick();
        shown.Clear();
        forest.ShownTreeBoxes(nearest, shown);
        Assert.DoesNotContain(crown, shown);
    }

    /// <summary>Triangles with three different corners: the unused room of a stamped mesh collapses to one point.</summary>
    private static int DrawnTriangles(Mesh mesh)
    {
        var t = mesh.triangles;
        var n = 0;
        for (var i = 0; i + 2 < t.Length; i += 3) if (t[i] != t[i + 1] || t[i + 1] != t[i + 2]) n++;
        return n;
    }
}
