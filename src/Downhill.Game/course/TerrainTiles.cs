namespace Downhill.Game.Course;

/// <summary>
/// Lays a level's height-field ground: a grid of pooled <see cref="TerrainTile"/> pieces along the
/// course, one per frame (each is a full terrain build), each handed the level's relief settings.
/// </summary>
public sealed class TerrainTiles : TerrainPieces<TerrainTile>
{
    public int jumpInterval = 100;
    public bool addNavMesh;

    protected override int PiecesPerFrame => 1;

    protected override void Configure(TerrainTile piece)
    {
        piece.jumpInterval = jumpInterval;
        piece.addNavMesh = addNavMesh;
    }
}
