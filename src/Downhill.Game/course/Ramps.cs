using System.Numerics;
using Downhill.Engine;

namespace Downhill.Game.Course;

/// <summary>
/// An item set placed by the base rule: a random whole x inside the course, one every spacing. The
/// ramps of the active level are laid a stretch ahead of the other sets and remember where they
/// stand, so a tree, rock or torch is never put on a ramp (the skier would fly into it).
/// </summary>
public sealed class Ramps : SkiSpawnItems
{
    /// <summary>How far ahead of the other sets the ramps are laid, so theirs are known when the others come by.</summary>
    public float layAheadDistance = 40f;
    /// <summary>Room kept free around a ramp's own size.</summary>
    public float clearance = 1.5f;

    // Enough footprints for every ramp within the adding distance plus the lead at any spacing a level uses.
    private const int Kept = 64;
    private readonly Vector3[] footprints = new Vector3[Kept];
    private int count;
    private int next;

    /// <summary>The ramps of the level being played, or null.</summary>
    public static Ramps? Active => World.Current.Instances.Get<Ramps>();

    protected override float LeadDistance => layAheadDistance;

    protected override void OnEnable()
    {
        base.OnEnable();
        World.Current.Instances.Set(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (Active == this) World.Current.Instances.Set<Ramps>(null);
    }

    public override void ResetGame()
    {
        count = 0;
        next = 0;
        base.ResetGame();
    }

    public override Transform? AddItem()
    {
        var instance = base.AddItem();
        if (instance is null) return null;
        // The larger ramp's half diagonal covers both sizes whatever their yaw.
        var size = Scenes.Models.ItemModels.RampSizes[^1];
        var radius = MathF.Sqrt(size.X * size.X + size.Z * size.Z) / 2f * instance.localScale.X + clearance;
        footprints[next] = new Vector3(instance.position.X, instance.position.Z, radius);
        next = (next + 1) % Kept;
        if (count < Kept) count++;
        return instance;
    }

    /// <summary>True when a point of the ground (x, z) lies on or right beside a ramp placed this run.</summary>
    public bool Covers(float x, float z)
    {
        for (var i = 0; i < count; i++)
        {
            var f = footprints[i];
            var dx = x - f.X;
            var dz = z - f.Y;
            if (dx * dx + dz * dz < f.Z * f.Z) return true;
        }
        return false;
    }
}
