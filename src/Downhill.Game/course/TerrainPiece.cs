using Downhill.Engine;

namespace Downhill.Game.Course;

/// <summary>
/// What every piece of ground shares, whatever it is made of: the level's relief settings, where on
/// the course it stands, and the jump it may carry. A piece reshapes itself each time its pool places
/// it somewhere else, which is why disabling it forgets the course and asks for a reshape.
/// </summary>
public abstract class TerrainPiece : Component
{
    public TerrainType terrainType = TerrainType.flat;
    public float flatSide = 10f;
    public float flatHeight;
    public float slopeSide = 35f;
    public float hillHeight = 5f;
    public bool addJumps;
    public bool addDips;
    public SkiCourse? skiCourse;
    public float offsetX;
    public float offsetZ;
    public float deg20inRad = 0.34906587f;
    public float jumpOffsetX;
    public bool jumpReset = true;

    protected TerrainShape shape;

    /// <summary>Milliseconds the last build or reshape of this piece took.</summary>
    public double lastBuildMilliseconds { get; protected set; }

    protected override void OnDisable()
    {
        skiCourse = null;
        RequestReshape();
        jumpReset = true;
    }

    /// <summary>Marks the piece to be reshaped from the course the next time it is placed.</summary>
    protected abstract void RequestReshape();

    /// <summary>The relief this piece draws; a kind of ground may support fewer reliefs than the course offers.</summary>
    protected virtual TerrainType ShapedTerrainType => terrainType;

    /// <summary>Takes the piece's place on the course and the relief settings as they are now.</summary>
    protected void TakeOffsets()
    {
        var p = transform.position;
        offsetX = p.X;
        offsetZ = p.Z;
        shape = new TerrainShape(ShapedTerrainType, flatSide, flatHeight, slopeSide, hillHeight, deg20inRad);
    }
}
