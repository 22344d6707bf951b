/*
 * Checks how many small meshes are gathered into one vertex and index list. MeshCopy.Fill takes a
 * mesh and the number of indices in its full version; whatever follows is the coarse version. Add
 * on PositionMerge or LitMerge then appends the vertices moved by a world matrix and renumbers the
 * indices to match, until Clear starts the list again.
 */
using Microsoft.Xna.Framework;

namespace Downhill.Desktop.Tests;

public sealed class MeshMergeTests
{
    /// <summary>
    /// The normal defaults to zero, which is enough where a test reads positions only.
    /// </summary>
    private static MeshVertex At(float x, float y, float z, Vector3 normal = default) =>
        new() { Position = new Vector3(x, y, z), Normal = normal, Color = Color.White };

    /// <summary>A triangle (vertices 0-2) with a coarse triangle on vertices of its own (3-5) after it.</summary>
    private static MeshCopy WithCoarse()
    {
        var copy = new MeshCopy();
        // The coarse corners lie at z = 5, so a merged position tells which version it came from.
        MeshVertex[] vertices = [At(0, 0, 0), At(1, 0, 0), At(0, 1, 0), At(0, 0, 5), At(1, 0, 5), At(0, 1, 5)];
        Assert.True(copy.Fill(vertices, [0, 1, 2, 3, 4, 5], 3));
        return copy;
    }

    [Fact]
    public void MergedMeshesKeepTheirTrianglesOnTheirOwnMovedVertices()
    {
        var copy = WithCoarse();
        var merge = new PositionMerge();

        merge.Add(copy, coarse: false, Matrix.CreateTranslation(10f, 0f, 0f));
        merge.Add(copy, coarse: true, Matrix.CreateTranslation(0f, 20f, 0f));
        merge.Add(copy, coarse: false, Matrix.CreateScale(2f));

        // Each full version brings its three vertices and the coarse one only its own three.
        Assert.Equal(9, merge.VertexCount);
        Assert.Equal(3, merge.PrimitiveCount);
        // The third Add turns the copy's indices 0-2 into 6-8, past the six vertices already
        // there.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8], merge.Indices[..9]);
        Assert.Equal(new Vector3(11f, 0f, 0f), merge.Vertices[1].Position);
        Assert.Equal(new Vector3(0f, 20f, 5f), merge.Vertices[3].Position);
        Assert.Equal(new Vector3(0f, 2f, 0f), merge.Vertices[8].Position);

        merge.Clear();
        merge.Add(copy, coarse: true, Matrix.Identity);
        // The coarse indices are 3-5 in the copy and must become 0-2 here. Before Clear they
        // landed on 3-5 anyway, so a missing subtraction would not have shown.
        Assert.Equal([0, 1, 2], merge.Indices[..3]);
        Assert.Equal(new Vector3(1f, 0f, 5f), merge.Vertices[1].Position);
    }

    [Fact]
    public void ListsGrowPastTheirFirstSize()
    {
        var copy = WithCoarse();
        var merge = new LitMerge();
        for (var i = 0; i < 1000; i++) merge.Add(copy, Matrix.CreateTranslation(i, 0f, 0f));

        Assert.Equal(3000, merge.VertexCount);
        // The last copy starts at vertex 999 * 3 = 2997, so its third corner is 2999.
        Assert.Equal(2999, merge.Indices[2999]);
        Assert.Equal(new Vector3(999f, 1f, 0f), merge.Vertices[2999].Position);
    }

    [Fact]
    public void NormalsStaySquareToAStretchedFace()
    {
        // A face through (0,0,0), (1,1,0) and (0,0,1): its normal is along (1,-1,0).
        var copy = new MeshCopy();
        var n = Vector3.Normalize(new Vector3(1f, -1f, 0f));
        Assert.True(copy.Fill([At(0, 0, 0, n), At(1, 1, 0, n), At(0, 0, 1, n)], [0, 1, 2], 3));
        var merge = new LitMerge();
        // The uneven scale is the point. It turns the edge (1,1,0) into (2,1,0); scaling the
        // normal the same way gives (2,-1,0), whose dot product with that edge is 3, while the
        // right direction, (1,-2,0), gives 0.
        var world = Matrix.CreateScale(2f, 1f, 1f) * Matrix.CreateRotationY(0.7f) * Matrix.CreateTranslation(3f, 4f, 5f);

        merge.Add(copy, world);

        var v = merge.Vertices;
        var faceNormal = Vector3.Normalize(Vector3.Cross(v[1].Position - v[0].Position, v[2].Position - v[0].Position));
        var turned = Vector3.Normalize(v[0].Normal);
        Assert.True(Vector3.Dot(faceNormal, turned) > 0.9999f, $"turned {turned}, face {faceNormal}");
        Assert.Equal(Color.White, v[1].Color);
    }

    [Fact]
    public void ACoarseVersionSharingTheFullVerticesCannotBeCopied()
    {
        var copy = new MeshCopy();
        // The second triangle reuses vertices 0-2, so the coarse version has no vertex range of
        // its own and Fill returns false.
        Assert.False(copy.Fill([At(0, 0, 0), At(1, 0, 0), At(0, 1, 0)], [0, 1, 2, 0, 2, 1], 3));
        Assert.True(copy.Fill([At(0, 0, 0), At(1, 0, 0), At(0, 1, 0)], [0, 1, 2], 3));
        Assert.Equal(3, copy.FullVertexEnd);
        Assert.Equal(3, copy.CoarseVertexStart);
    }
}
