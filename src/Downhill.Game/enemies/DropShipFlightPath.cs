using System.Numerics;
using Downhill.Engine;
using Downhill.Game.Core;
using Downhill.Game.Course;

namespace Downhill.Game.Enemies;

/// <summary>
/// The ship's flight, on the music's clock: it comes in high beside the course ahead of the skier,
/// keeps pace with the run, sinks from the landing time on and touches down at the landed time on
/// a spot far enough ahead that the skier reaches it after the pods have opened. After touchdown
/// the spot stays where it is. Active only once the music plays (the movement switches it on).
/// </summary>
public sealed class DropShipFlightPath : Component
{
    public Transform? ship;
    public DropShipMusic? music;
    public SkiGame? game;
    /// <summary>Height above the landing spot while cruising.</summary>
    public float cruiseHeight = 45f;
    /// <summary>Height the ship comes in from at the start of the track.</summary>
    public float entryHeight = 140f;
    /// <summary>How far beyond the course edge and its side band the ship sets down.</summary>
    public float sideOffset = 30f;
    /// <summary>Lead ahead of the skier while cruising.</summary>
    public float cruiseLead = 110f;
    /// <summary>Seconds of the skier's travel between touchdown and passing the ship.</summary>
    public float arrivalSeconds = 14f;
    public float maxLead = 600f;
    /// <summary>The ship's part driver; its legs come down part-way through the descent.</summary>
    public DropshipElementController? elementController;
    public float gearDownTime = 27f;

    /// <summary>Fastest the spot the ship heads for may move (units per second).</summary>
    public float maxGlideSpeed = 90f;

    public Vector3 landingSpot;
    public bool touchedDown;
    private bool placed;

    protected override void OnEnable()
    {
        game ??= SkiGame.Instance;
        touchedDown = false;
        placed = false;
        Follow(0f);
    }

    protected override void Update()
    {
        if (ship is null || music is null) return;
        var t = music.TimeStamp;
        if (!touchedDown) Follow(t);
        if (t >= DropShipMovement.LandedTime) touchedDown = true;
        if (elementController is not null && t >= gearDownTime) elementController.LandingGearUp = false;
        ship.position = landingSpot + new Vector3(0f, Height(t), 0f);
        // Nose downhill, the way the run goes.
        ship.rotation = Quaternion.Identity;
    }

    /// <summary>Height above the spot at music time <paramref name="t"/>: down from the entry, cruising, then a smooth descent to 0.</summary>
    public float Height(float t)
    {
        if (t < DropShipMovement.LandingTime)
        {
            var entry = MathUtil.SmoothStep(0f, 1f, t / 8f);
            return entryHeight + (cruiseHeight - entryHeight) * entry;
        }
        var descent = MathUtil.SmoothStep(0f, 1f, (t - DropShipMovement.LandingTime) / (DropShipMovement.LandedTime - DropShipMovement.LandingTime));
        return cruiseHeight * (1f - descent);
    }

    private void Follow(float t)
    {
        var skier = game?.skier;
        var course = SkiCourse.Instance;
        if (skier is null) return;
        var z = skier.position.Z;
        // While sinking the lead grows to what the skier covers before the doors are open.
        var speed = MathF.Max(skier.skierSpeed, skier.skierSpeedNormal);
        var descent = MathUtil.Clamp01((t - DropShipMovement.LandingTime) / (DropShipMovement.LandedTime - DropShipMovement.LandingTime));
        var lead = cruiseLead + (MathF.Min(speed * arrivalSeconds, maxLead) - cruiseLead) * descent;
        var spotZ = z + lead;
        var x = 0f;
        var row = course?.WaypointAt(spotZ);
        if (row is not null) x = row.Right + row.SideWidth + sideOffset;
        var wanted = new Vector3(x, SkiSpawner.Elevation(new Vector3(x, 0f, spotZ), SkiSpawner.LayerTerrain), spotZ);
        // A new run puts the skier back at the top: the ship flies back over, it does not jump.
        landingSpot = placed ? MathUtil.MoveTowards(landingSpot, wanted, maxGlideSpeed * Time.deltaTime) : wanted;
        placed = true;
    }
}
