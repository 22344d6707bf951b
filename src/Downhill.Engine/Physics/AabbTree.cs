using System.Numerics;

namespace Downhill.Engine.Physics;

/// <summary>Visits the leaves a tree query reaches; a struct so queries stay free of allocation.</summary>
internal interface ITreeVisitor
{
    /// <summary>Returns false to stop the query.</summary>
    bool Visit(Collider collider);
}

/// <summary>Visits the leaves along a ray; returns the new clip distance (smaller after a hit), or a negative value to stop.</summary>
internal interface ITreeRayVisitor
{
    float Visit(Collider collider, float maxT);
}

/// <summary>
/// Dynamic bounding-volume tree of collider boxes (balanced by rotations). Leaves keep a box grown by a
/// margin so small moves do not touch the tree; queries skip whole far branches, so their cost follows
/// what is near, not how many objects exist.
/// </summary>
internal sealed class AabbTree
{
    private const int Null = -1;
    public const float Margin = 0.1f;

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Parent;
        public int Left;
        public int Right;
        public int Height;
        public Collider? Item;
        public readonly bool IsLeaf => Left == Null;
    }

    private Node[] nodes = new Node[64];
    private int root = Null;
    private int freeList;
    private int[] stack = new int[128];

    public AabbTree()
    {
        BuildFreeList(0);
    }

    public int LeafCount { get; private set; }

    private void BuildFreeList(int from)
    {
        for (var i = from; i < nodes.Length - 1; i++)
        {
            nodes[i].Parent = i + 1;
            nodes[i].Height = -1;
        }
        nodes[^1].Parent = Null;
        nodes[^1].Height = -1;
        freeList = from;
    }

    private int Allocate()
    {
        if (freeList == Null)
        {
            var old = nodes.Length;
            Array.Resize(ref nodes, old * 2);
            BuildFreeList(old);
        }
        var id = freeList;
        freeList = nodes[id].Parent;
        nodes[id].Parent = Null;
        nodes[id].Left = Null;
        nodes[id].Right = Null;
        nodes[id].Height = 0;
        nodes[id].Item = null;
        return id;
    }

    private void Free(int id)
    {
        nodes[id].Parent = freeList;
        nodes[id].Height = -1;
        nodes[id].Item = null;
        freeList = id;
    }

    public int Insert(Collider item, Vector3 min, Vector3 max)
    {
        var leaf = Allocate();
        var m = new Vector3(Margin);
        nodes[leaf].Min = min - m;
        nodes[leaf].Max = max + m;
        nodes[leaf].Item = item;
        InsertLeaf(leaf);
        LeafCount++;
        return leaf;
    }

    public void Remove(int leaf)
    {
        RemoveLeaf(leaf);
        Free(leaf);
        LeafCount--;
    }

    /// <summary>Refits a leaf after its collider moved; only leaves that left their grown box are re-inserted.</summary>
    public void Update(int leaf, Vector3 min, Vector3 max)
    {
        ref var n = ref nodes[leaf];
        if (n.Min.X <= min.X && n.Min.Y <= min.Y && n.Min.Z <= min.Z && n.Max.X >= max.X && n.Max.Y >= max.Y && n.Max.Z >= max.Z)
        {
            // Still inside: but a leaf that shrank a lot would make queries test it needlessly; refit only when it grew.
            var size = n.Max - n.Min;
            var tight = max - min;
            if (size.X - tight.X < 4f * Margin + 1f && size.Y - tight.Y < 4f * Margin + 1f && size.Z - tight.Z < 4f * Margin + 1f) return;
        }
        RemoveLeaf(leaf);
        var m = new Vector3(Margin);
        nodes[leaf].Min = min - m;
        nodes[leaf].Max = max + m;
        InsertLeaf(leaf);
    }

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
    }

    private void InsertLeaf(int leaf)
    {
        if (root == Null)
        {
            root = leaf;
            nodes[root].Parent = Null;
            return;
        }
        var lMin = nodes[leaf].Min;
        var lMax = nodes[leaf].Max;
        var index = root;
        while (!nodes[index].IsLeaf)
        {
            var left = nodes[index].Left;
            var right = nodes[index].Right;
            var area = Area(nodes[index].Min, nodes[index].Max);
            var combined = Area(Vector3.Min(nodes[index].Min, lMin), Vector3.Max(nodes[index].Max, lMax));
            var cost = 2f * combined;
            var inheritance = 2f * (combined - area);
            var costLeft = ChildCost(left, lMin, lMax) + inheritance;
            var costRight = ChildCost(right, lMin, lMax) + inheritance;
            if (cost < costLeft && cost < costRight) break;
            index = costLeft < costRight ? left : right;
        }
        var sibling = index;
        var oldParent = nodes[sibling].Parent;
        var newParent = Allocate();
        nodes[newParent].Parent = oldParent;
        nodes[newParent].Min = Vector3.Min(lMin, nodes[sibling].Min);
        nodes[newParent].Max = Vector3.Max(lMax, nodes[sibling].Max);
        nodes[newParent].Height = nodes[sibling].Height + 1;
        if (oldParent != Null)
        {
            if (nodes[oldParent].Left == sibling) nodes[oldParent].Left = newParent;
            else nodes[oldParent].Right = newParent;
        }
        else
        {
            root = newParent;
        }
        nodes[newParent].Left = sibling;
        nodes[newParent].Right = leaf;
        nodes[sibling].Parent = newParent;
        nodes[leaf].Parent = newParent;
        FixUpwards(nodes[leaf].Parent);
    }

    private float ChildCost(int child, Vector3 lMin, Vector3 lMax)
    {
        var min = Vector3.Min(nodes[child].Min, lMin);
        var max = Vector3.Max(nodes[child].Max, lMax);
        return nodes[child].IsLeaf ? Area(min, max) : Area(min, max) - Area(nodes[child].Min, nodes[child].Max);
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == root)
        {
            root = Null;
            return;
        }
        var parent = nodes[leaf].Parent;
        var grand = nodes[parent].Parent;
        var sibling = nodes[parent].Left == leaf ? nodes[parent].Right : nodes[parent].Left;
        if (grand != Null)
        {
            if (nodes[grand].Left == parent) nodes[grand].Left = sibling;
            else nodes[grand].Right = sibling;
            nodes[sibling].Parent = grand;
            Free(parent);
            FixUpwards(grand);
        }
        else
        {
            root = sibling;
            nodes[sibling].Parent = Null;
            Free(parent);
        }
    }

    private void FixUpwards(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            var left = nodes[index].Left;
            var right = nodes[index].Right;
            nodes[index].Height = 1 + Math.Max(nodes[left].Height, nodes[right].Height);
            nodes[index].Min = Vector3.Min(nodes[left].Min, nodes[right].Min);
            nodes[index].Max = Vector3.Max(nodes[left].Max, nodes[right].Max);
            index = nodes[index].Parent;
        }
    }

    /// <summary>One AVL rotation at <paramref name="a"/> when its children's heights differ by more than one; returns the subtree's new root.</summary>
    private int Balance(int a)
    {
        if (nodes[a].IsLeaf || nodes[a].Height < 2) return a;
        var b = nodes[a].Left;
        var c = nodes[a].Right;
        var balance = nodes[c].Height - nodes[b].Height;
        if (balance > 1) return Rotate(a, c, b, isRight: true);
        if (balance < -1) return Rotate(a, b, c, isRight: false);
        return a;
    }

    // Lifts the taller child 'up' above 'a'; 'other' is a's remaining child.
    private int Rotate(int a, int up, int other, bool isRight)
    {
        var f = nodes[up].Left;
        var g = nodes[up].Right;
        nodes[up].Left = a;
        nodes[up].Parent = nodes[a].Parent;
        nodes[a].Parent = up;
        var upParent = nodes[up].Parent;
        if (upParent != Null)
        {
            if (nodes[upParent].Left == a) nodes[upParent].Left = up;
            else nodes[upParent].Right = up;
        }
        else
        {
            root = up;
        }
        int keep, give;
        if (nodes[f].Height > nodes[g].Height) { keep = f; give = g; }
        else { keep = g; give = f; }
        nodes[up].Right = keep;
        if (isRight) nodes[a].Right = give;
        else nodes[a].Left = give;
        nodes[give].Parent = a;
        nodes[a].Min = Vector3.Min(nodes[other].Min, nodes[give].Min);
        nodes[a].Max = Vector3.Max(nodes[other].Max, nodes[give].Max);
        nodes[up].Min = Vector3.Min(nodes[a].Min, nodes[keep].Min);
        nodes[up].Max = Vector3.Max(nodes[a].Max, nodes[keep].Max);
        nodes[a].Height = 1 + Math.Max(nodes[other].Height, nodes[give].Height);
        nodes[up].Height = 1 + Math.Max(nodes[a].Height, nodes[keep].Height);
        return up;
    }

    private void Push(ref int top, int value)
    {
        if (top == stack.Length) Array.Resize(ref stack, stack.Length * 2);
        stack[top++] = value;
    }

    public void Query<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, ITreeVisitor
    {
        if (root == Null) return;
        var top = 0;
        Push(ref top, root);
        while (top > 0)
        {
            var id = stack[--top];
            ref var n = ref nodes[id];
            if (n.Max.X < min.X || n.Min.X > max.X || n.Max.Y < min.Y || n.Min.Y > max.Y || n.Max.Z < min.Z || n.Min.Z > max.Z) continue;
            if (n.IsLeaf)
            {
                if (!visitor.Visit(n.Item!)) return;
            }
            else
            {
                Push(ref top, n.Left);
                Push(ref top, n.Right);
            }
        }
    }

    /// <summary>Walks the leaves whose boxes (grown by <paramref name="inflate"/>) the ray (origin, unit direction, up to maxT) crosses, clipping as hits come in.</summary>
    public void RayCast<T>(Vector3 origin, Vector3 direction, float maxT, float inflate, ref T visitor) where T : struct, ITreeRayVisitor
    {
        if (root == Null) return;
        var inv = new Vector3(
            MathF.Abs(direction.X) > 1e-12f ? 1f / direction.X : float.PositiveInfinity,
            MathF.Abs(direction.Y) > 1e-12f ? 1f / direction.Y : float.PositiveInfinity,
            MathF.Abs(direction.Z) > 1e-12f ? 1f / direction.Z : float.PositiveInfinity);
        var grow = new Vector3(inflate);
        var top = 0;
        Push(ref top, root);
        while (top > 0)
        {
            var id = stack[--top];
            ref var n = ref nodes[id];
            if (!RayBox(origin, inv, n.Min - grow, n.Max + grow, maxT)) continue;
            if (n.IsLeaf)
            {
                var clip = visitor.Visit(n.Item!, maxT);
                if (clip < 0f) return;
                maxT = clip;
            }
            else
            {
                Push(ref top, n.Left);
                Push(ref top, n.Right);
            }
        }
    }

    private static bool RayBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxT)
    {
        var tMin = 0f;
        var tMax = maxT;
        if (!Slab(o.X, inv.X, min.X, max.X, ref tMin, ref tMax)) return false;
        if (!Slab(o.Y, inv.Y, min.Y, max.Y, ref tMin, ref tMax)) return false;
        return Slab(o.Z, inv.Z, min.Z, max.Z, ref tMin, ref tMax);
    }

    private static bool Slab(float o, float inv, float min, float max, ref float tMin, ref float tMax)
    {
        if (float.IsInfinity(inv)) return o >= min && o <= max;
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tMin) tMin = t1;
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }
}
