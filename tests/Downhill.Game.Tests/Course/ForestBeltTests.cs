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
}
