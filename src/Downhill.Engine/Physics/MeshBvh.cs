/*
 * Builds a tree of axis-aligned boxes over a mesh's triangles and answers box queries and ray
 * casts against it in mesh space. Colliders get a tree through For, which builds one when the mesh
 * has none or its version has changed. Building sorts triangle numbers so that each leaf owns one
 * contiguous run of them, and lays nodes out depth first in parallel arrays. Query and Raycast
 * walk down from node 0 and skip boxes that cannot matter. Both use the tree's single stack, so a
 * visitor must not start another walk on the same tree.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Physics;

/// <summary>Visits triangles of a mesh tree; a struct so queries stay free of allocation.</summary>
internal interface ITriangleVisitor
{
    /// <summary>Returns false to stop.</summary>
    bool Visit(int triangle, Vector3 a, Vector3 b, Vector3 c);
}

/// <summary>
/// A static bounding-volume tree over a mesh's triangles in the mesh's own space, built once per mesh
/// version and shared by every collider that uses the mesh.
/// </summary>
internal sealed class MeshBvh
{
    private const int LeafSize = 4;
    private static readonly ConditionalWeakTable<Mesh, MeshBvh> Cache = new();

    private readonly Vector3[] vertices;
    private readonly int[] indices;
    /// <summary>
    /// A permutation of triangle numbers: building reorders this array and leaves the indices
    /// alone, so a triangle keeps its number whichever leaf it lands in.
    /// </summary>
    private readonly int[] order;
    private Vector3[] nodeMin = new Vector3[16];
    private Vector3[] nodeMax = new Vector3[16];
    // For inner nodes: index of the right child (the left child follows the node); for leaves: -(first + 1).
    private int[] nodeLink = new int[16];
    private int[] nodeCount = new int[16];
    private int nodeTotal;
    private readonly int[] stack = new int[128];

    public readonly int Version;
    public int TriangleCount => order.Length;

    private MeshBvh(Mesh mesh)
    {
        Version = mesh.version;
        // Copied so that later writes to the mesh's array cannot move vertices out of the boxes
        // computed here.
        vertices = (Vector3[])mesh.vertices.Clone();
        var tris = mesh.triangles;
        var count = 0;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            if (ValidTriangle(tris, i, vertices.Length)) count++;
        }
        // Sized by the counting pass above, so both passes must apply the same test. Skipped
        // triangles close up: if the mesh's triangle 1 is invalid, its triangle 2 becomes number 1
        // here.
        indices = new int[count * 3];
        var k = 0;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            if (ValidTriangle(tris, i, vertices.Length))
            {
                indices[k++] = tris[i];
                indices[k++] = tris[i + 1];
                indices[k++] = tris[i + 2];
            }
        }
        order = new int[count];
        for (var i = 0; i < count; i++) order[i] = i;
        if (count > 0)
        {
            var centroids = new Vector3[count];
            for (var i = 0; i < count; i++)
            {
                centroids[i] = (vertices[indices[i * 3]] + vertices[indices[i * 3 + 1]] + vertices[indices[i * 3 + 2]]) / 3f;
            }
            Build(0, count, centroids, 0);
        }
    }

    /// <summary>A triangle whose three indices name vertices of the mesh; others are left out of the tree.</summary>
    private static bool ValidTriangle(int[] tris, int i, int vertexCount) =>
        (uint)tris[i] < (uint)vertexCount && (uint)tris[i + 1] < (uint)vertexCount && (uint)tris[i + 2] < (uint)vertexCount;

    public static MeshBvh For(Mesh mesh)
    {
        // A version mismatch replaces the cached tree; a collider still holding the old one keeps
        // using it until it asks again. The weak table does not keep the mesh alive.
        if (Cache.TryGetValue(mesh, out var bvh) && bvh.Version == mesh.version) return bvh;
        bvh = new MeshBvh(mesh);
        Cache.AddOrUpdate(mesh, bvh);
        return bvh;
    }

    public Vector3 BoundsMin => nodeTotal > 0 ? nodeMin[0] : Vector3.Zero;
    public Vector3 BoundsMax => nodeTotal > 0 ? nodeMax[0] : Vector3.Zero;

    /// <summary>
    /// Doubles the four node arrays together so one index fits them all. Growth replaces the
    /// arrays, so hold on to the node's index, not an array reference, across calls.
    /// </summary>
    private int NewNode()
    {
        if (nodeTotal == nodeMin.Length)
        {
            var n = nodeMin.Length * 2;
            Array.Resize(ref nodeMin, n);
            Array.Resize(ref nodeMax, n);
            Array.Resize(ref nodeLink, n);
            Array.Resize(ref nodeCount, n);
        }
        return nodeTotal++;
    }

    /// <summary>
    /// Makes the node for order[start..start+count) and, recursively, its subtree.
    /// </summary>
    private void Build(int start, int count, Vector3[] centroids, int depth)
    {
        var node = NewNode();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var cMin = new Vector3(float.MaxValue);
        var cMax = new Vector3(float.MinValue);
        for (var i = start; i < start + count; i++)
        {
            var t = order[i];
            for (var j = 0; j < 3; j++)
            {
                var v = vertices[indices[t * 3 + j]];
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            cMin = Vector3.Min(cMin, centroids[t]);
            cMax = Vector3.Max(cMax, centroids[t]);
        }
        nodeMin[node] = min;
        nodeMax[node] = max;
        // The depth limit makes nodes at depth 41 leaves however many triangles they hold. A walk
        // gains at most one waiting node per inner level, so 42 stack entries are enough.
        if (count <= LeafSize || depth > 40)
        {
            // The added 1 keeps a leaf starting at 0 negative: it stores -1, and the walks recover
            // -(-1) - 1 = 0.
            nodeLink[node] = -(start + 1);
            nodeCount[node] = count;
            return;
        }
        var ext = cMax - cMin;
        var axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        var split = ShapeMath.Comp(cMin + cMax, axis) * 0.5f;
        var mid = start;
        for (var i = start; i < start + count; i++)
        {
            if (ShapeMath.Comp(centroids[order[i]], axis) < split)
            {
                (order[i], order[mid]) = (order[mid], order[i]);
                mid++;
            }
        }
        // When the centroids coincide, none is below the split and one side would be empty.
        // Halving by count still makes progress: start 10 and count 5 give mid 12, so runs of 2
        // and 3.
        if (mid == start || mid == start + count) mid = start + count / 2;
        nodeCount[node] = 0;
        Build(start, mid - start, centroids, depth + 1);
        // Read only after the left subtree is complete, when nodeTotal is the index the right
        // child is about to take.
        nodeLink[node] = nodeTotal;
        Build(mid, start + count - mid, centroids, depth + 1);
    }

    /// <summary>
    /// Hands over every triangle of each leaf whose box touches the given one, so the visitor must
    /// do its own exact test.
    /// </summary>
    public void Query<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, ITriangleVisitor
    {
        if (nodeTotal == 0) return;
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var n = stack[--top];
            var nMin = nodeMin[n];
            var nMax = nodeMax[n];
            if (nMax.X < min.X || nMin.X > max.X || nMax.Y < min.Y || nMin.Y > max.Y || nMax.Z < min.Z || nMin.Z > max.Z) continue;
            var link = nodeLink[n];
            if (link < 0)
            {
                var first = -link - 1;
                for (var i = first; i < first + nodeCount[n]; i++)
                {
                    var t = order[i];
                    if (!visitor.Visit(t, vertices[indices[t * 3]], vertices[indices[t * 3 + 1]], vertices[indices[t * 3 + 2]])) return;
                }
            }
            else if (top + 2 <= stack.Length)
            {
                // The right child goes on first, so the left is visited next.
                stack[top++] = link;
                stack[top++] = n + 1;
            }
        }
    }

    /// <summary>Nearest triangle crossing of a ray given in mesh space (direction not necessarily unit; t is the ray parameter).</summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxT, out float t, out int triangle)
    {
        // Shrinks with each accepted hit, which lets RayBox reject boxes beyond the nearest one so
        // far. After a miss it still equals maxT.
        t = maxT;
        triangle = -1;
        if (nodeTotal == 0) return false;
        // Infinity marks an axis the ray hardly moves along; RayBox then checks only whether the
        // origin lies within that slab.
        var inv = new Vector3(
            MathF.Abs(d.X) > 1e-20f ? 1f / d.X : float.PositiveInfinity,
            MathF.Abs(d.Y) > 1e-20f ? 1f / d.Y : float.PositiveInfinity,
            MathF.Abs(d.Z) > 1e-20f ? 1f / d.Z : float.PositiveInfinity);
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var n = stack[--top];
            if (!RayBox(o, inv, nodeMin[n], nodeMax[n], t)) continue;
            var link = nodeLink[n];
            if (link < 0)
            {
                var first = -link - 1;
                for (var i = first; i < first + nodeCount[n]; i++)
                {
                    var tri = order[i];
                    if (ShapeMath.RayTriangle(o, d, vertices[indices[tri * 3]], vertices[indices[tri * 3 + 1]], vertices[indices[tri * 3 + 2]], t, out var th))
                    {
                        t = th;
                        triangle = tri;
                    }
                }
            }
            else if (top + 2 <= stack.Length)
            {
                stack[top++] = link;
                stack[top++] = n + 1;
            }
        }
        return triangle >= 0;
    }

    /// <summary>
    /// Takes the tree's own triangle number, as given to visitors and returned by Raycast.
    /// </summary>
    public void Triangle(int index, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = vertices[indices[index * 3]];
        b = vertices[indices[index * 3 + 1]];
        c = vertices[indices[index * 3 + 2]];
    }

    /// <summary>
    /// Narrows the interval [0, maxT] by each axis's slab and fails once it is empty. With origin
    /// 0, direction 2 (inverse 0.5) and a slab from 4 to 6, the ray is inside for t from 2 to 3.
    /// </summary>
    private static bool RayBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxT)
    {
        var tMin = 0f;
        var tMax = maxT;
        for (var i = 0; i < 3; i++)
        {
            var oi = ShapeMath.Comp(o, i);
            var ii = ShapeMath.Comp(inv, i);
            var lo = ShapeMath.Comp(min, i);
            var hi = ShapeMath.Comp(max, i);
            if (float.IsInfinity(ii))
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            var t1 = (lo - oi) * ii;
            var t2 = (hi - oi) * ii;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax + 1e-6f) return false;
        }
        return true;
    }
}
