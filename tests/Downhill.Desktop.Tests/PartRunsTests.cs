using Microsoft.Xna.Framework;

namespace Downhill.Desktop.Tests;

public sealed class PartRunsTests
{
    /// <summary>Looking down +z from the origin (the view's forward is -z), far plane at 200 m.</summary>
    private static BoundingFrustum View() => new(
        Matrix.CreateLookAt(Vector3.Zero, new Vector3(0f, 0f, 1f), Vector3.Up) * Matrix.CreatePerspectiveFieldOfView(MathHelper.PiOver2, 1f, 0.1f, 200f));

    /// <summary>Ten 10 m parts in a row ahead of the eye (z from 0 to 100), one behind it, 12 triangles each, in index order.</summary>
    private static MeshPart[] Row()
    {
        var parts = new MeshPart[11];
        for (var i = 0; i < 10; i++) parts[i] = new MeshPart(i * 36, 12, new Vector3(-5f, -1f, i * 10f), new Vector3(5f, 1f, i * 10f + 10f));
        parts[10] = new MeshPart(360, 12, new Vector3(-5f, -1f, -40f), new Vector3(5f, 1f, -30f));
        return parts;
    }

    private static List<(int Start, int Primitives)> Runs(PartRuns runs, MeshPart[] parts, byte kinds, bool coarse = false)
    {
        var found = new List<(int, int)>();
        var cursor = 0;
        while (runs.NextRun(parts, kinds, ref cursor, out var start, out var primitives, coarse)) found.Add((start, primitives));
        return found;
    }

    [Fact]
    public void PartsAreSplitAtTheDetailDistanceAndNeighboursOfOneKindGoInOneRun()
    {
        var parts = Row();
        var runs = new PartRuns();

        runs.Sort(parts, Matrix.Identity, View(), Vector3.Zero, 200f);

        // Parts whose nearest point is within 50 m are near (z from 0 to 60: six parts), the rest ahead far, the one behind hidden.
        Assert.Equal(50f, PartRuns.DetailDistance);
        Assert.Equal(6, runs.NearCount);
        Assert.Equal(4, runs.FarCount);
        Assert.Equal(PartRuns.Hidden, runs.Kinds[10]);
        Assert.Equal(new[] { (0, 72) }, Runs(runs, parts, PartRuns.Near));
        Assert.Equal(new[] { (216, 48) }, Runs(runs, parts, PartRuns.Far));
        Assert.Equal(new[] { (0, 120) }, Runs(runs, parts, PartRuns.InSight));
    }

    [Fact]
    public void AHiddenPartOrOneOfTheOtherKindEndsARun()
    {
        var parts = Row();
        // The third part moved out of sight, behind the eye: its triangles still lie between its neighbours'.
        parts[2] = parts[2] with { Min = new Vector3(-5f, -1f, -20f), Max = new Vector3(5f, 1f, -15f) };
        var runs = new PartRuns();

        runs.Sort(parts, Vector3.Zero, View(), Vector3.Zero, 200f);

        Assert.Equal(new[] { (0, 24), (108, 36) }, Runs(runs, parts, PartRuns.Near));
        Assert.Equal(new[] { (0, 24), (108, 84) }, Runs(runs, parts, PartRuns.InSight));
        // Moved by an offset, the whole row is farther: nothing is near any more.
        var ahead = Row()[..10];
        runs.Sort(ahead, new Vector3(0f, 0f, 60f), View(), Vector3.Zero, 200f);
        Assert.Equal(0, runs.NearCount);
        Assert.Equal(new[] { (0, 120) }, Runs(runs, ahead, PartRuns.Far));
    }

    [Fact]
    public void FarPartsRunOverTheirCoarseCoversWhenAsked()
    {
        // Each part's coarse cover (3 triangles) lies after all the full triangles, in the same order.
        var parts = Row().Select((p, i) => p with { CoarseStartIndex = 396 + i * 9, CoarsePrimitiveCount = 3 }).ToArray();
        parts[8] = parts[8] with { Min = new Vector3(-5f, -1f, -20f), Max = new Vector3(5f, 1f, -15f) };
        var runs = new PartRuns();

        runs.Sort(parts, Matrix.Identity, View(), Vector3.Zero, 200f);

        Assert.Equal(new[] { (450, 6), (477, 3) }, Runs(runs, parts, PartRuns.Far, coarse: true));
        Assert.Equal(new[] { (216, 24), (324, 12) }, Runs(runs, parts, PartRuns.Far));
    }
}
