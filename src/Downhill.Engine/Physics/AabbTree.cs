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

    public int Height => root == Null ? 0 : nodes[root].Height;

    /// <summary>Checks the tree's links, boxes and heights; for tests.</summary>
    internal void Validate()
    {
        if (root == Null) return;
        ValidateNode(root, Null);
    }

    private int ValidateNode(int id, int parent)
    {
        ref var n = ref nodes[id];
        if (n.Parent != parent) throw new InvalidOperationException($"node {id}: parent {n.Parent}, expected {parent}");
        if (n.IsLeaf)
        {
            if (n.Height != 0) throw new InvalidOperationException($"leaf {id}: height {n.Height}");
            return 0;
        }
        var hl = ValidateNode(n.Left, id);
        var hr = ValidateNode(n.Right, id);
        if (n.Height != 1 + Math.Max(hl, hr)) throw new InvalidOperationException($"node {id}: height {n.Height}, children {hl}/{hr}");
        var min = Vector3.Min(nodes[n.Left].Min, nodes[n.Right].Min);
        var max = Vector3.Max(nodes[n.Left].Max, nodes[n.Right].Max);
        if (min != n.Min || max != n.Max) throw new InvalidOperationException($"node {id}: box does not enclose its children");
        return n.Height;
    }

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

    /// <summary>Leaves inserted since the tree was last rebuilt from the top; insertion order decides the shape of an incremental tree.</summary>
    public int InsertsSinceRebuild { get; private set; }

    private int[] leafScratch = new int[64];
    private float[] keyScratch = new float[64];

    /// <summary>
    /// Rebuilds the inner nodes from the top by splitting the leaves at the median of their centres along the
    /// widest axis. Leaves keep their ids. Worth it after a burst of inserts (the ground pieces are laid in rows,
    /// the worst order for an incremental tree).
    /// </summary>
    public void Rebuild()
    {
        InsertsSinceRebuild = 0;
        if (root == Null) return;
        if (leafScratch.Length < LeafCount)
        {
            leafScratch = new int[LeafCount * 2];
            keyScratch = new float[LeafCount * 2];
        }
        var count = 0;
        for (var i = 0; i < nodes.Length; i++)
        {
            if (nodes[i].Height < 0) continue;
            if (nodes[i].IsLeaf && nodes[i].Item is not null) leafScratch[count++] = i;
            else Free(i);
        }
        root = BuildRange(0, count);
        nodes[root].Parent = Null;
    }

    private int BuildRange(int start, int count)
    {
        if (count == 1) return leafScratch[start];
        var cMin = new Vector3(float.MaxValue);
        var cMax = new Vector3(float.MinValue);
        for (var i = start; i < start + count; i++)
        {
            ref var leaf = ref nodes[leafScratch[i]];
            var c = (leaf.Min + leaf.Max) * 0.5f;
            cMin = Vector3.Min(cMin, c);
            cMax = Vector3.Max(cMax, c);
        }
        var ext = cMax - cMin;
        var axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        for (var i = start; i < start + count; i++)
        {
            ref var leaf = ref nodes[leafScratch[i]];
            keyScratch[i] = ShapeMath.Comp(leaf.Min + leaf.Max, axis);
        }
        Array.Sort(keyScratch, leafScratch, start, count);
        var half = count / 2;
        var left = BuildRange(start, half);
        var right = BuildRange(start + half, count - half);
        var id = Allocate();
        nodes[id].Left = left;
        nodes[id].Right = right;
        nodes[left].Parent = id;
        nodes[right].Parent = id;
        Refit(id);
        return id;
    }

    public int Insert(Collider item, Vector3 min, Vector3 max)
    {
        InsertsSinceRebuild++;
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
        ReplaceChild(oldParent, sibling, newParent);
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
            ReplaceChild(grand, parent, sibling);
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
            Refit(index);
            index = nodes[index].Parent;
        }
    }

    /// <summary>An inner node's box and height from its two children.</summary>
    private void Refit(int id)
    {
        ref var n = ref nodes[id];
        n.Min = Vector3.Min(nodes[n.Left].Min, nodes[n.Right].Min);
        n.Max = Vector3.Max(nodes[n.Left].Max, nodes[n.Right].Max);
        n.Height = 1 + Math.Max(nodes[n.Left].Height, nodes[n.Right].Height);
    }

    /// <summary>Puts <paramref name="replacement"/> where <paramref name="child"/> hung under <paramref name="parent"/>, or at the root when it has none.</summary>
    private void ReplaceChild(int parent, int child, int replacement)
    {
        if (parent == Null) root = replacement;
        else if (nodes[parent].Left == child) nodes[parent].Left = replacement;
        else nodes[parent].Right = replacement;
    }

    /// <summary>One AVL rotation at <paramref name="a"/> when its children's heights differ by more than one; returns the subtree's new root.</summary>
    private int Balance(int a)
    {
        if (nodes[a].IsLeaf || nodes[a].Height < 2) return a;
        var b = nodes[a].Left;
        var c = nodes[a].Right;
        var balance = nodes[c].Height - nodes[b].Height;
        if (balance > 1) return Rotate(a, c, isRight: true);
        if (balance < -1) return Rotate(a, b, isRight: false);
        return a;
    }

    // Lifts the taller child 'up' above 'a'; up's shorter child goes down to a in up's place.
    private int Rotate(int a, int up, bool isRight)
    {
        var f = nodes[up].Left;
        var g = nodes[up].Right;
        nodes[up].Left = a;
        nodes[up].Parent = nodes[a].Parent;
        nodes[a].Parent = up;
        ReplaceChild(nodes[up].Parent, a, up);
        int keep, give;
        if (nodes[f].Height > nodes[g].Height) { keep = f; give = g; }
        else { keep = g; give = f; }
        nodes[up].Right = keep;
        if (isRight) nodes[a].Right = give;
        else nodes[a].Left = give;
        nodes[give].Parent = a;
        Refit(a);
        Refit(up);
        return up;
    }

    private void Push(ref int top, int value)
    {
        if (top == stack.Length) Array.Resize(ref stack, stack.Length * 2);
        stack[top++] = value;
    }

    public void Query<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, ITreeVisitor
    {
        if (root == Null || !Overlaps(root, min, max)) return;
        var top = 0;
        Push(ref top, root);
        while (top > 0)
        {
            var id = stack[--top];
            ref var n = ref nodes[id];
            if (n.IsLeaf)
            {
                if (!visitor.Visit(n.Item!)) return;
                continue;
            }
            // Children are tested before they are pushed, so misses never touch the stack.
            if (Overlaps(n.Left, min, max)) Push(ref top, n.Left);
            if (Overlaps(n.Right, min, max)) Push(ref top, n.Right);
        }
    }

    private bool Overlaps(int id, Vector3 min, Vector3 max)
    {
        ref var n = ref nodes[id];
        return n.Max.X >= min.X && n.Min.X <= max.X && n.Max.Y >= min.Y && n.Min.Y <= max.Y && n.Max.Z >= min.Z && n.Min.Z <= max.Z;
    }

    /// <summary>Walks the leaves whose boxes (grown by <paramref name="inflate"/>) the ray (origin, unit direction, up to maxT) crosses, nearer first, clipping as hits come in.</summary>
    public void RayCast<T>(Vector3 origin, Vector3 direction, float maxT, float inflate, ref T visitor) where T : struct, ITreeRayVisitor
    {
        if (root == Null) return;
        var ray = new RaySlabs(origin, direction, inflate);
        if (!ray.Enter(nodes[root].Min, nodes[root].Max, maxT, out _)) return;
        var top = 0;
        Push(ref top, root);
        while (top > 0)
        {
            var id = stack[--top];
            ref var n = ref nodes[id];
            if (n.IsLeaf)
            {
                // A hit found since this leaf was pushed may have moved the clip nearer.
                if (!ray.Enter(n.Min, n.Max, maxT, out _)) continue;
                var clip = visitor.Visit(n.Item!, maxT);
                if (clip < 0f) return;
                maxT = clip;
                continue;
            }
            var hitLeft = ray.Enter(nodes[n.Left].Min, nodes[n.Left].Max, maxT, out var tLeft);
            var hitRight = ray.Enter(nodes[n.Right].Min, nodes[n.Right].Max, maxT, out var tRight);
            // The nearer child goes on top so its hits clip the farther one.
            if (hitLeft && hitRight && tLeft > tRight)
            {
                Push(ref top, n.Left);
                Push(ref top, n.Right);
                continue;
            }
            if (hitRight) Push(ref top, n.Right);
            if (hitLeft) Push(ref top, n.Left);
        }
    }

    /// <summary>A ray prepared for box tests: reciprocal direction, and which axes it runs parallel to.</summary>
    private readonly struct RaySlabs
    {
        private readonly Vector3 origin;
        private readonly Vector3 inv;
        private readonly Vector3 grow;
        private readonly bool px;
        private readonly bool py;
        private readonly bool pz;

        public RaySlabs(Vector3 origin, Vector3 direction, float inflate)
        {
            this.origin = origin;
            grow = new Vector3(inflate);
            px = MathF.Abs(direction.X) < 1e-12f;
            py = MathF.Abs(direction.Y) < 1e-12f;
            pz = MathF.Abs(direction.Z) < 1e-12f;
            inv = new Vector3(px ? 0f : 1f / direction.X, py ? 0f : 1f / direction.Y, pz ? 0f : 1f / direction.Z);
        }

        public bool Enter(Vector3 min, Vector3 max, float maxT, out float tEnter)
        {
            min -= grow;
            max += grow;
            var tMin = 0f;
            var tMax = maxT;
            tEnter = 0f;
            if (!Slab(origin.X, inv.X, px, min.X, max.X, ref tMin, ref tMax)) return false;
            if (!Slab(origin.Y, inv.Y, py, min.Y, max.Y, ref tMin, ref tMax)) return false;
            if (!Slab(origin.Z, inv.Z, pz, min.Z, max.Z, ref tMin, ref tMax)) return false;
            tEnter = tMin;
            return tMin <= tMax;
        }

        /// <summary>Narrows [tMin, tMax] to where the ray is between the two planes of one axis; false when a parallel ray lies outside them.</summary>
        private static bool Slab(float origin, float inv, bool parallel, float min, float max, ref float tMin, ref float tMax)
        {
            if (parallel) return !(origin < min || origin > max);
            var t1 = (min - origin) * inv;
            var t2 = (max - origin) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            return true;
        }
    }
}
