using System.Numerics;

namespace Downhill.Game.Course;

/// <summary>Torches along the course's centre line, lighting the way on dark levels.</summary>
public sealed class Torches : SkiSpawnItems
{
    public override void SetItemPosition(float courseLeft, float courseRight, float z)
    {
        var x = MathF.Truncate((courseLeft + courseRight) / 2f);
        position = new Vector3(x, Ground(x, z), z);
    }
}
