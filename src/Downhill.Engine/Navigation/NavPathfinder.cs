namespace Downhill.Engine.Navigation;

/// <summary>
/// A* over the cells of all grids (eight neighbours, no cutting of blocked corners, octile
/// distance), with fixed scratch memory: a node table with open addressing that is cleared by a
/// generation stamp, and a binary heap. A search that runs out of nodes returns the way to the
/// cell it found nearest the goal, so an agent still heads the right way.
/// </summary>
internal sealed class NavPathfinder
{
    private const float Diagonal = 1.41421356f;

    private readonly NavigationSystem nav;
    private readonly int capacity;
    private readonly int tableMask;
    private readonly int[] table;
    private readonly int[] tableStamp;
    private readonly long[] keys;
    private readonly float[] g;
    private readonly int[] parent;
    private readonly bool[] closed;
    private readonly int[] heap;
    private readonly float[] heapF;
    private int heapCount;
    private int nodeCount;
    private int stamp;

    public NavPathfinder(NavigationSystem nav, int capacity)
    {
        this.nav = nav;
        this.capacity = capacity;
        var size = 1;
        while (size < capacity * 2) size <<= 1;
        tableMask = size - 1;
        table = new int[size];
        tableStamp = new int[size];
        keys = new long[capacity];
        g = new float[capacity];
        parent = new int[capacity];
        closed = new bool[capacity];
        // A cell can be queued again with a better cost before its old entry is popped.
        heap = new int[capacity * 4];
        heapF = new float[capacity * 4];
    }

    /// <summary>Nodes the last search expanded.</summary>
    public int LastExpanded { get; private set; }

    public static long Key(int gx, int gz) => ((long)gx << 32) | (uint)gz;

    private static int KeyX(long key) => (int)(key >> 32);

    private static int KeyZ(long key) => (int)(uint)key;

    private int startNode;
    private int bestNode;
    private float bestH;
    private int goalNode;
    private int targetX;
    private int targetZ;

    /// <summary>True once the search begun last has nothing more to do.</summary>
    public bool Finished { get; private set; } = true;

    /// <summary>
    /// Fills <paramref name="cells"/> (goal last, start excluded) with the cells of the way from start
    /// to goal, up to its length; returns the count, 0 when start is the goal, and -1 when no step can
    /// be made. <paramref name="complete"/> tells whether the goal itself was reached.
    /// </summary>
    public int Search(int sx, int sz, int tx, int tz, long[] cells, out bool complete)
    {
        Begin(sx, sz, tx, tz);
        Step(int.MaxValue);
        return Extract(cells, out complete);
    }

    /// <summary>Starts a search; <see cref="Step"/> carries it on, as far as each frame allows.</summary>
    public void Begin(int sx, int sz, int tx, int tz)
    {
        LastExpanded = 0;
        stamp++;
        nodeCount = 0;
        heapCount = 0;
        targetX = tx;
        targetZ = tz;
        goalNode = -1;
        startNode = Node(Key(sx, sz));
        g[startNode] = 0f;
        parent[startNode] = -1;
        bestNode = startNode;
        bestH = Heuristic(sx, sz, tx, tz);
        Finished = sx == tx && sz == tz;
        if (Finished)
        {
            goalNode = startNode;
            return;
        }
        Push(startNode, bestH);
    }

    /// <summary>Expands up to <paramref name="budget"/> nodes; returns how many it expanded.</summary>
    public int Step(int budget)
    {
        var used = 0;
        var tx = targetX;
        var tz = targetZ;
        while (!Finished && used < budget)
        {
            if (heapCount == 0 || nodeCount >= capacity - 8)
            {
                Finished = true;
                break;
            }
            var n = Pop();
            if (closed[n]) continue;
            closed[n] = true;
            used++;
            LastExpanded++;
            var x = KeyX(keys[n]);
            var z = KeyZ(keys[n]);
            if (x == tx && z == tz)
            {
                goalNode = n;
                Finished = true;
                break;
            }
            var h = Heuristic(x, z, tx, tz);
            if (h < bestH)
            {
                bestH = h;
                bestNode = n;
            }
            for (var dz = -1; dz <= 1; dz++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    var nx = x + dx;
                    var nz = z + dz;
                    if (!nav.IsWalkableCell(nx, nz)) continue;
                    if (dx != 0 && dz != 0 && (!nav.IsWalkableCell(x + dx, z) || !nav.IsWalkableCell(x, z + dz))) continue;
                    var cost = g[n] + (dx != 0 && dz != 0 ? Diagonal : 1f);
                    var m = Node(Key(nx, nz));
                    if (m < 0) continue;
                    if (closed[m] || cost >= g[m]) continue;
                    g[m] = cost;
                    parent[m] = n;
                    Push(m, cost + Heuristic(nx, nz, tx, tz));
                }
            }
        }
        return used;
    }

    /// <summary>The way found by the finished search (see <see cref="Search"/>).</summary>
    public int Extract(long[] cells, out bool complete)
    {
        complete = goalNode >= 0;
        var end = complete ? goalNode : bestNode;
        var start = startNode;
        if (end == start) return complete ? 0 : -1;
        var length = 0;
        for (var n = end; n != start; n = parent[n]) length++;
        // Longer than the buffer: keep the first steps, the agent asks again on the way.
        var skip = Math.Max(length - cells.Length, 0);
        var count = length - skip;
        var i = length - 1;
        for (var n = end; n != start; n = parent[n], i--)
        {
            if (i < count) cells[i] = keys[n];
        }
        if (skip > 0) complete = false;
        return count;
    }

    private static float Heuristic(int x, int z, int tx, int tz)
    {
        var dx = Math.Abs(tx - x);
        var dz = Math.Abs(tz - z);
        return dx > dz ? dx + (Diagonal - 1f) * dz : dz + (Diagonal - 1f) * dx;
    }

    /// <summary>The node of a cell, made (unvisited, infinitely far) on first sight; -1 when the table is full.</summary>
    private int Node(long key)
    {
        var slot = (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15L)) >> 40) & tableMask;
        while (tableStamp[slot] == stamp)
        {
            var n = table[slot];
            if (keys[n] == key) return n;
            slot = (slot + 1) & tableMask;
        }
        if (nodeCount >= capacity) return -1;
        var id = nodeCount++;
        tableStamp[slot] = stamp;
        table[slot] = id;
        keys[id] = key;
        g[id] = float.PositiveInfinity;
        closed[id] = false;
        parent[id] = -1;
        return id;
    }

    private void Push(int node, float f)
    {
        if (heapCount >= heap.Length) return;
        var i = heapCount++;
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (heapF[p] <= f) break;
            heap[i] = heap[p];
            heapF[i] = heapF[p];
            i = p;
        }
        heap[i] = node;
        heapF[i] = f;
    }

    private int Pop()
    {
        var top = heap[0];
        var lastNode = heap[--heapCount];
        var lastF = heapF[heapCount];
        var i = 0;
        while (true)
        {
            var c = 2 * i + 1;
            if (c >= heapCount) break;
            if (c + 1 < heapCount && heapF[c + 1] < heapF[c]) c++;
            if (heapF[c] >= lastF) break;
            heap[i] = heap[c];
            heapF[i] = heapF[c];
            i = c;
        }
        if (heapCount > 0)
        {
            heap[i] = lastNode;
            heapF[i] = lastF;
        }
        return top;
    }
}
