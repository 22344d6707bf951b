using System.Numerics;

namespace Downhill.Game.Course;

/// <summary>Snow drifts along the course's centre line.</summary>
public sealed class Snow : SkiSpawnItems
{
    public override void SetItemPosition(float courseLeft, float courseRight, float z)
    {
        var x = MathF.Truncate((courseLeft + courseRight) / 2f);
        position = new Vector3(x, Ground(x, z), z);
    }
}
