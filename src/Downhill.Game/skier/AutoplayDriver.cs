using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Game.Core;
using Downhill.Game.Course;

namespace Downhill.Game.Skiers;

/// <summary>
/// A built-in pilot for demos, screenshots and headless runs: it writes the steering reading the
/// player would produce, aiming at the course centre a little ahead, swerving around obstacles
/// found by sphere probes, and holding the speed-up on clear straight stretches. It can also be
/// told to crash: it then puts a crashing marker in the skier's path, so the crash takes the same
/// trigger route as any other.
/// </summary>
public sealed class AutoplayDriver : Component
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action? cachedOnReset;

    public SkiGame? game;
    /// <summary>Game seconds of a run after which the pilot crashes on purpose; 0 or less never.</summary>
    public float crashAfterSeconds;
    public float lookAhead = 14f;
    public float probeRadius = 1.2f;
    public float probeDistance = 28f;
    public float steerGain = 0.22f;
    public float dampingGain = 0.06f;
    public bool useSpeedUp = true;
    /// <summary>Room the pilot leaves beside an obstacle.</summary>
    public float clearance = 1.6f;
    /// <summary>Seconds ahead within which obstacles are avoided.</summary>
    public float lookAheadSeconds = 1.3f;

    /// <summary>Distance within which the pilot holds the trigger on the skier's target.</summary>
    public float fireDistance = 90f;

    private float runTime;
    private float avoidOffset;
    private SkierWeapons? weapons;
    private GameObject? crashMarker;

    /// <summary>Steering reading the pilot wants this step, within the game's ±1.5.</summary>
    public float Steering { get; private set; }

    public bool CrashRequested => crashAfterSeconds > 0f && runTime >= crashAfterSeconds;

    /// <summary>Game seconds of a run after which the pilot heads off the course to the right (a demo of the off-course cue); 0 or less never.</summary>
    public float leaveCourseAfterSeconds;

    protected override void Start()
    {
        game ??= SkiGame.Instance;
        if (PlayerState.Instance is { } state) state.onGameReset += cachedOnReset ??= OnReset;
        // Made while the level loads, hidden, so a crash on purpose in the middle of a run makes no objects.
        if (crashAfterSeconds > 0f) MakeCrashMarker();
    }

    protected override void OnDestroy()
    {
        if (PlayerState.Instance is { } state) state.onGameReset -= cachedOnReset ??= OnReset;
    }

    private void OnReset()
    {
        runTime = 0f;
        avoidOffset = 0f;
        crashMarker?.SetActive(false);
    }

    // Runs after the game controller's own steering update (it was made after it), so the
    // reading the skier integrates is the pilot's.
    protected override void FixedUpdate()
    {
        game ??= SkiGame.Instance;
        var skier = game?.skier;
        if (game is null || skier is null) return;
        if (PlayerState.Instance?.State != PlayerStates.Playing || skier.crashed) return;
        Steering = ComputeSteering(skier);
        game.accelerometerReading.X = Steering;
    }

    protected override void Update()
    {
        var skier = game?.skier;
        if (game is null || skier is null) return;
        if (PlayerState.Instance?.State != PlayerStates.Playing || skier.crashed) return;
        runTime += Time.deltaTime;
        game.accelerometerReading.X = Steering;
        if (CrashRequested) PlaceCrashMarker(skier);
        HoldTrigger(skier);
    }

    /// <summary>Fires at the aimed-at enemy while it is alive and in range, like a player holding the button.</summary>
    private void HoldTrigger(Skier skier)
    {
        if (weapons is null || weapons.gameObject != skier.gameObject) weapons = skier.GetComponent<SkierWeapons>();
        if (weapons is null) return;
        var target = skier.target;
        weapons.autoTrigger = target is not null && target.gameObject.activeInHierarchy
            && Vector3.DistanceSquared(target.position, skier.position) <= fireDistance * fireDistance;
    }

    private float ComputeSteering(Skier skier)
    {
        var pos = skier.position;
        var targetX = pos.X;
        var course = SkiCourse.Instance;
        var straight = true;
        if (course is not null && course.Waypoints.Length > 0)
        {
            var ahead = course.WaypointAt(pos.Z + lookAhead);
            if (ahead is not null) targetX = ahead.Center;
            if (ahead is not null && leaveCourseAfterSeconds > 0f && runTime >= leaveCourseAfterSeconds) targetX = ahead.Right + ahead.SideWidth + 4f;
            var far = course.WaypointAt(pos.Z + lookAhead * 3f);
            if (far is not null && ahead is not null) straight = MathF.Abs(far.Center - ahead.Center) < 4f;
        }

        // Look for something that crashes us in the corridor ahead: the nearest one decides the swerve.
        var blocked = FindBlocker(pos, skier.velocity, out var blockerX, out var blockerHalfWidth, out var blockerDistance);
        if (!blocked)
        {
            // Colliders near the skier are switched on: a sphere probe catches what the scan could not size.
            var probeOrigin = pos + new Vector3(0f, 1f, 1f);
            blocked = Probe(probeOrigin, Vector3.UnitZ, out blockerDistance, out blockerX);
            blockerHalfWidth = 0.6f;
        }
        if (blocked)
        {
            var passLeft = blockerX - blockerHalfWidth - clearance;
            var passRight = blockerX + blockerHalfWidth + clearance;
            // Pass on the side nearer the line we want, unless that leaves the course.
            var wanted = targetX + avoidOffset;
            var goal = MathF.Abs(passLeft - wanted) < MathF.Abs(passRight - wanted) ? passLeft : passRight;
            if (course is not null && !course.InsideCourse(goal, pos.Z + blockerDistance))
            {
                goal = goal == passLeft ? passRight : passLeft;
            }
            avoidOffset = goal - targetX;
        }
        else
        {
            avoidOffset *= 0.97f;
        }

        var error = targetX + avoidOffset - pos.X;
        var steer = error * steerGain - skier.velocity.X * dampingGain;
        if (blocked) steer *= 2f;
        skier.SpeedUp = useSpeedUp && straight && !blocked && MathF.Abs(error) < 3f;
        return Math.Clamp(steer, -1.5f, 1.5f);
    }

    private bool FindBlocker(Vector3 pos, Vector3 velocity, out float x, out float halfWidth, out float distance)
    {
        x = 0f;
        halfWidth = 0f;
        distance = float.MaxValue;
        var despawner = SkiDespawner.Instance;
        if (despawner is null) return false;
        var reach = MathF.Max(12f, velocity.Z * lookAheadSeconds);
        var items = despawner.skiDespawns;
        var found = false;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.Spawned || !item.gameObject.activeInHierarchy || item.skierHits is null) continue;
            var crashes = false;
            foreach (var h in item.skierHits)
            {
                if (h.skierCrash) crashes = true;
            }
            if (!crashes) continue;
            var p = item.transform.position;
            var dz = p.Z - pos.Z;
            if (dz < -0.5f || dz > reach || dz >= distance) continue;
            var w = 0.6f;
            if (item.colliders is { Length: > 0 } colliders) w = MathF.Max(w, colliders[0].bounds.extents.X);
            // Where we will be when we get there, if we keep going as now.
            var t = velocity.Z > 1f ? dz / velocity.Z : 0f;
            var predictedX = pos.X + velocity.X * t;
            if (MathF.Abs(p.X - predictedX) > w + clearance + 0.5f && MathF.Abs(p.X - pos.X) > w + clearance) continue;
            found = true;
            distance = dz;
            x = p.X;
            halfWidth = w;
        }
        return found;
    }

    private bool Probe(Vector3 origin, Vector3 direction, out float distance, out float hitX)
    {
        distance = 0f;
        hitX = 0f;
        const int obstacleMask = ~(SkiSpawner.LayerTerrain | SkiSpawner.LayerRamp);
        // Obstacles are trigger volumes, so the probe must see triggers.
        if (!Physics.SphereCast(origin, probeRadius, direction, out var hit, probeDistance, obstacleMask, QueryTriggerInteraction.Collide)) return false;
        var skierHit = hit.collider?.GetComponentInParent<SkierHit>();
        if (skierHit is null || !skierHit.skierCrash) return false;
        distance = hit.distance;
        hitX = hit.point.X;
        return true;
    }

    private void PlaceCrashMarker(Skier skier)
    {
        var marker = MakeCrashMarker();
        marker.SetActive(true);
        marker.transform.position = skier.position + new Vector3(0f, 1f, 1.5f);
    }

    private GameObject MakeCrashMarker()
    {
        if (crashMarker is not null) return crashMarker;
        crashMarker = new GameObject("AutoplayCrashMarker");
        crashMarker.SetActive(false);
        var box = crashMarker.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(3f, 3f, 1f);
        crashMarker.AddComponent<SkierHit>();
        return crashMarker;
    }
}
