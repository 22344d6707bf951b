namespace Downhill.Game.Course;

/// <summary>
/// Lays a level's mesh ground: a grid of pooled <see cref="TerrainMesh"/> pieces along the course,
/// ten per frame, each handed the level's relief settings.
/// </summary>
public sealed class TerrainMeshes : TerrainPieces<TerrainMesh>
{
    public const int MeshesPerFrame = 10;

    public bool addNavMesh;

    protected override int PiecesPerFrame => MeshesPerFrame;

    protected override void Configure(TerrainMesh piece) => piece.addNavMesh = addNavMesh;
}
