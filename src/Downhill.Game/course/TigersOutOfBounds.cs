using System.Numerics;
using Downhill.Engine;

namespace Downhill.Game.Course;

/// <summary>
/// Releases tigers beside the course while the skier is out beyond the side band, on the side
/// where the skier left it, between the course edge and the skier. On the course nothing is
/// placed and the cursor simply moves on.
/// </summary>
public sealed class TigersOutOfBounds : Animals
{
    /// <summary>The skier left the course on the left (smaller x) side.</summary>
    public bool addLeft;

    public const float OutOfBoundsMargin = 2f;
    /// <summary>Tigers stand at least this far beyond the side band.</summary>
    public const float PlacementMargin = 5f;

    public override Transform? AddItem()
    {
        var skier = game?.skier;
        if (skier is null || !SkierOutOfBounds(skier.position))
        {
            addNext += Rng.Range(addNextMin, addNextMax);
            return null;
        }
        var waypoint = WaypointAt(addNext);
        var instance = base.AddItem();
        if (instance is null || waypoint is null) return instance;
        var margin = waypoint.SideWidth + PlacementMargin;
        var skierX = skier.position.X;
        var p = instance.position;
        p.X = addLeft ? MathF.Min(waypoint.Left - margin, skierX) : MathF.Max(waypoint.Right + margin, skierX);
        instance.position = p;
        return instance;
    }

    /// <summary>True when the skier is more than two units beyond the side band; sets <see cref="addLeft"/> to the side.</summary>
    public bool SkierOutOfBounds(Vector3 skierPosition)
    {
        var row = WaypointAt(skierPosition.Z);
        if (row is null || !IsOutOfBounds(row, skierPosition.X, out var left)) return false;
        addLeft = left;
        return true;
    }

    /// <summary>
    /// Whether x lies more than two units beyond the side band of <paramref name="row"/>, and on which
    /// side (<paramref name="left"/>: smaller x). The two units keep a skier brushing the band's edge
    /// from calling the tigers.
    /// </summary>
    public static bool IsOutOfBounds(Waypoint row, float x, out bool left)
    {
        left = x < row.Left - row.SideWidth - OutOfBoundsMargin;
        return left || x > row.Right + row.SideWidth + OutOfBoundsMargin;
    }
}
