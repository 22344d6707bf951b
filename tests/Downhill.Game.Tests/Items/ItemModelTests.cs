using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Game.Scenes.Models;

namespace Downhill.Game.Tests.Items;

public class ItemModelTests
{
    public static TheoryData<string> ModelNames() => new()
    {
        "Tree0", "Tree3", "Tree6", "Rock0", "Rock2", "Ramp0", "Ramp1", "GatePoleRed", "GateBannerBlue",
        "FencePole", "FenceBoard", "Hill0", "Hill1", "SnowDrift", "TorchPole", "TorchFlame",
    };

    private static Mesh Model(string name) => name switch
    {
        "Tree0" => ItemModels.Tree(0),
        "Tree3" => ItemModels.Tree(3),
        "Tree6" => ItemModels.Tree(6),
        "Rock0" => ItemModels.Rock(0),
        "Rock2" => ItemModels.Rock(2),
        "Ramp0" => ItemModels.Ramp(0),
        "Ramp1" => ItemModels.Ramp(1),
        "GatePoleRed" => ItemModels.GatePole(true),
        "GateBannerBlue" => ItemModels.GateBanner(false),
        "FencePole" => ItemModels.FencePole(),
        "FenceBoard" => ItemModels.FenceBoard(),
        "Hill0" => ItemModels.Hill(0),
        "Hill1" => ItemModels.Hill(1),
        "SnowDrift" => ItemModels.SnowDrift(),
        "TorchPole" => ItemModels.TorchPole(),
        "TorchFlame" => ItemModels.TorchFlame(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(ModelNames))]
    public void EveryFaceOwnsItsVerticesAndTheyCarryItsNormal(string name)
    {
        World.Reset();
        var mesh = Model(name);
        Assert.True(mesh.triangles.Length >= 12);
        Assert.Equal(mesh.vertices.Length, mesh.normals.Length);
        Assert.Equal(mesh.vertices.Length, mesh.colors.Length);
        var used = new HashSet<int>();
        for (var i = 0; i < mesh.triangles.Length; i += 3)
        {
            int a = mesh.triangles[i], b = mesh.triangles[i + 1], c = mesh.triangles[i + 2];
            Assert.True(used.Add(a) && used.Add(b) && used.Add(c), "a vertex is shared between faces");
            var face = Vector3.Normalize(Vector3.Cross(mesh.vertices[b] - mesh.vertices[a], mesh.vertices[c] - mesh.vertices[a]));
            foreach (var v in new[] { a, b, c })
            {
                Assert.True(Vector3.Dot(face, mesh.normals[v]) > 0.999f, $"normal of vertex {v} is not its face's");
            }
        }
    }

    [Theory]
    [InlineData("Tree0")]
    [InlineData("Tree6")]
    [InlineData("Rock0")]
    [InlineData("Hill0")]
    [InlineData("SnowDrift")]
    public void ClosedSolidsFaceOutwards(string name)
    {
        World.Reset();
        var mesh = Model(name);
        AssertClosedAndFacingOutwards(mesh.vertices, mesh.triangles);
    }

    /// <summary>
    /// Area-weighted normals of a closed solid cancel out; a face wound the wrong way breaks the sum
    /// and would be culled by the host, leaving a hole.
    /// </summary>
    private static void AssertClosedAndFacingOutwards(Vector3[] vertices, int[] triangles)
    {
        var sum = Vector3.Zero;
        var volume = 0f;
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var a = vertices[triangles[i]];
            var b = vertices[triangles[i + 1]];
            var c = vertices[triangles[i + 2]];
            sum += Vector3.Cross(b - a, c - a);
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }
        Assert.True(sum.Length() < 1e-2f, $"open or mis-wound surface, normal sum {sum}");
        Assert.True(volume > 0f, "faces point inwards");
    }

    [Theory]
    [InlineData("Hill0")]
    [InlineData("Hill1")]
    [InlineData("SnowDrift")]
    public void MoundSidesFaceUpwardsDownToTheFooting(string name)
    {
        World.Reset();
        var mesh = Model(name);
        var bottom = mesh.bounds.min.Y;
        for (var i = 0; i < mesh.triangles.Length; i += 3)
        {
            var a = mesh.vertices[mesh.triangles[i]];
            var b = mesh.vertices[mesh.triangles[i + 1]];
            var c = mesh.vertices[mesh.triangles[i + 2]];
            // The cap under the footing is buried however steep the slope; every other face may be bared on
            // the downhill side, and one tucked under the hill gets no sunlight at all.
            if (MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) <= bottom + 1e-3f) continue;
            var n = mesh.normals[mesh.triangles[i]];
            Assert.True(n.Y > 0f, $"face {i / 3} at height {a.Y:0.0}..{c.Y:0.0} faces downwards ({n})");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void HillFacesAreNeverDarkerThanFrostedStone(int variant)
    {
        World.Reset();
        var mesh = ItemModels.Hill(variant);
        // A hill face away from the sun shows its colour times the ambient light only; in the rock tones
        // of the small stones that is near black at night, a hole in the hill rather than a shade.
        var darkest = float.MaxValue;
        foreach (var c in mesh.colors) darkest = MathF.Min(darkest, 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b);
        Assert.True(darkest >= 0.55f, $"darkest hill face has luminance {darkest:0.00}");
    }

    [Fact]
    public void TreesRunFromSmallToTallAndStandOnTheirFoot()
    {
        World.Reset();
        Assert.True(ItemModels.TreeHeights.Length >= 5);
        var previous = 0f;
        for (var i = 0; i < ItemModels.TreeHeights.Length; i++)
        {
            var b = ItemModels.Tree(i).bounds;
            Assert.True(b.max.Y > previous, $"tree {i} is not taller than tree {i - 1}");
            Assert.Equal(ItemModels.TreeHeights[i], b.max.Y, 3);
            // The trunk reaches into the ground so a tree on a slope shows no gap.
            Assert.True(b.min.Y < 0f);
            Assert.True(MathF.Abs(b.center.X) < 0.5f && MathF.Abs(b.center.Z) < 0.5f);
            previous = b.max.Y;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void ATreesCoarseVersionIsAsTallWithHalfTheTrianglesOnVerticesOfItsOwnAndFacesOutwards(int size)
    {
        World.Reset();
        var mesh = ItemModels.Tree(size);
        var coarse = mesh.coarseTriangles;

        Assert.InRange(coarse.Length, 36, mesh.triangles.Length * 0.55f);
        // The host draws the full and the coarse version over disjoint vertex ranges, the coarse one after.
        Assert.True(coarse.Min() > mesh.triangles.Max());
        var top = coarse.Max(i => mesh.vertices[i].Y);
        Assert.Equal(ItemModels.TreeHeights[size], top, 3);
        AssertClosedAndFacingOutwards(mesh.vertices, coarse);
    }

    [Fact]
    public void RampRisesDownhillToItsLip()
    {
        World.Reset();
        var mesh = ItemModels.Ramp(0);
        var size = ItemModels.RampSizes[0];
        var topFront = float.MinValue;
        var topBack = float.MinValue;
        foreach (var v in mesh.vertices)
        {
            if (v.Z < -size.X * 0.45f) topFront = MathF.Max(topFront, v.Y);
            if (v.Z > size.X * 0.45f) topBack = MathF.Max(topBack, v.Y);
        }
        Assert.True(topFront <= 0.05f, "the run-up starts at the snow");
        Assert.Equal(size.Y, topBack, 2);
        Assert.True(mesh.bounds.min.Y <= -ItemModels.RampFooting + 1e-3f);
    }
}
