using System.Numerics;
using Downhill.Engine;

namespace Downhill.Game.Course;

/// <summary>
/// Fits a fence segment to the ground each time it leaves the pool: both poles drop onto the
/// terrain, and the boards are laid again from pole to pole, sloping with the ground and stretched
/// to the new distance.
/// </summary>
public sealed class FenceAutoPlace : Component
{
    public Transform? pole1;
    public Transform? pole2;
    public Transform? board1;
    public Transform? board2;
    public Vector3 pole1Position;
    public Vector3 pole2Position;
    public Vector3 board1Position;
    public Vector3 board2Position;
    public float fenceLength;
    public float board1DeltaY;
    public float board2DeltaY;

    protected override void Awake()
    {
        if (pole1 is not null && pole2 is not null) fenceLength = Vector3.Distance(pole1.position, pole2.position);
        if (board1 is not null) board1DeltaY = board1.localPosition.Y;
        if (board2 is not null) board2DeltaY = board2.localPosition.Y;
    }

    protected override void Start() => Place();

    protected override void OnEnable() => Place();

    public void Place()
    {
        if (pole1 is not null) pole1Position = DropToGround(pole1);
        if (pole2 is not null) pole2Position = DropToGround(pole2);
        if (pole1 is null || pole2 is null) return;
        if (board1 is not null) board1Position = Span(board1, board1DeltaY);
        if (board2 is not null) board2Position = Span(board2, board2DeltaY);
    }

    private static Vector3 DropToGround(Transform pole)
    {
        var p = pole.position;
        p.Y = SkiSpawner.Elevation(p, SkiSpawner.LayerTerrain);
        pole.position = p;
        return p;
    }

    private Vector3 Span(Transform board, float deltaY)
    {
        board.position = (pole1Position + pole2Position) * 0.5f;
        board.LookAt(pole2Position);
        board.position += new Vector3(0f, deltaY, 0f);
        // A template without a measurable length keeps its boards' size rather than dividing by zero.
        if (fenceLength > 0f) board.localScale = Vector3.One * (Vector3.Distance(pole1Position, pole2Position) / fenceLength);
        return board.position;
    }
}
