namespace Downhill.Engine.Navigation;

/// <summary>
/// The walkable cells of one surface, on the world's shared cell lattice: cell (gx, gz) covers
/// x in [gx, gx + 1) × cell size and the same in z, so the grids of neighbouring tiles meet cell
/// to cell and a path steps from one to the other like within one grid. The built part (walkable
/// flags and ground heights) is swapped in whole by a finished build; the carved part (obstacles
/// that come and go during a run) belongs to the grid and survives rebuilds.
/// </summary>
public sealed class NavGrid
{
    internal byte[] walkable;
    internal float[] heights;
    internal readonly byte[] carved;

    internal NavGrid(NavMeshSurface? owner, int originX, int originZ, int width, int depth, float cellSize)
    {
        Owner = owner;
        OriginX = originX;
        OriginZ = originZ;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        walkable = new byte[width * depth];
        heights = new float[width * depth];
        carved = new byte[width * depth];
    }

    public NavMeshSurface? Owner { get; }
    public int OriginX { get; }
    public int OriginZ { get; }
    public int Width { get; }
    public int Depth { get; }
    public float CellSize { get; }

    /// <summary>Raised by one every time a build is swapped in.</summary>
    public int Version { get; internal set; }

    public bool Contains(int gx, int gz) => gx >= OriginX && gz >= OriginZ && gx < OriginX + Width && gz < OriginZ + Depth;

    internal int Index(int gx, int gz) => (gz - OriginZ) * Width + (gx - OriginX);

    /// <summary>Walkable ground with no obstacle on it; false outside the grid.</summary>
    public bool IsWalkable(int gx, int gz)
    {
        if (!Contains(gx, gz)) return false;
        var i = Index(gx, gz);
        return walkable[i] != 0 && carved[i] == 0;
    }

    /// <summary>Ground height at the cell's centre.</summary>
    public float HeightAt(int gx, int gz) => heights[Index(gx, gz)];

    /// <summary>Walkable cells of the built part (obstacles not counted).</summary>
    public int CountWalkable()
    {
        var n = 0;
        for (var i = 0; i < walkable.Length; i++) n += walkable[i] != 0 && carved[i] == 0 ? 1 : 0;
        return n;
    }

    internal void Carve(int gx0, int gz0, int gx1, int gz1, int delta)
    {
        var x0 = Math.Max(gx0, OriginX);
        var z0 = Math.Max(gz0, OriginZ);
        var x1 = Math.Min(gx1, OriginX + Width - 1);
        var z1 = Math.Min(gz1, OriginZ + Depth - 1);
        for (var z = z0; z <= z1; z++)
        {
            var row = (z - OriginZ) * Width;
            for (var x = x0; x <= x1; x++)
            {
                var i = row + x - OriginX;
                var c = carved[i] + delta;
                carved[i] = (byte)Math.Clamp(c, 0, 255);
            }
        }
    }
}
