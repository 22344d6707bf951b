using System.Numerics;

namespace Downhill.Engine.Navigation;

/// <summary>
/// Walks its object over the navigation grids toward a destination: plans a way (straight when
/// nothing is in the way, otherwise by a path search queued with the world's navigation), steers
/// along its corners with a speed, an acceleration and a turn rate, keeps clear of other agents,
/// and never steps onto a cell that is not walkable. With <see cref="updatePosition"/> off it only
/// simulates, and the owner reads <see cref="nextPosition"/> (or sets it, to follow root motion).
/// </summary>
public sealed class NavMeshAgent : Component
{
    public const int MaxCorners = 48;

    public float speed = 3.5f;
    public float acceleration = 8f;
    /// <summary>Turn rate of the object toward its direction of travel, degrees per second.</summary>
    public float angularSpeed = 120f;
    public float stoppingDistance;
    /// <summary>Height of the object's origin above the ground the agent walks on.</summary>
    public float baseOffset;
    public float radius = 0.5f;
    public float height = 2f;
    public bool autoBraking = true;
    public bool updatePosition = true;
    public bool updateRotation = true;
    /// <summary>Lower numbers matter more: an agent gives way mostly to those with a number no greater than its own.</summary>
    public int avoidancePriority = 50;
    /// <summary>Steer around other agents.</summary>
    public bool obstacleAvoidance = true;
    /// <summary>A destination that moves by less than this keeps the current way.</summary>
    public float repathDistance = 1f;
    /// <summary>Shortest time between two plans of the way, so a moving destination does not plan every frame.</summary>
    public float repathInterval = 0.25f;
    /// <summary>How far from a point the agent looks for walkable ground when it is placed or warped.</summary>
    public float sampleDistance = 6f;

    private readonly Vector3[] corners = new Vector3[MaxCorners];
    private readonly long[] cells = new long[512];
    private int cornerCount;
    private int cornerIndex;
    private Vector3 sim;
    private Vector3 destinationValue;
    private Vector3 planTarget;
    private Vector3 plannedFor;
    private bool hasDestination;
    private bool onMesh;
    private bool stopped;
    private float lastPlanTime = float.NegativeInfinity;
    internal bool pathDirty;
    internal bool searchQueued;

    public Vector3 velocity { get; set; }
    public Vector3 desiredVelocity { get; private set; }
    public bool isOnNavMesh => onMesh;
    public bool hasPath => hasDestination && cornerCount > 0;
    public bool pathPending => searchQueued;
    /// <summary>The last search reached the goal (or none was needed); false for a way that ends short of it.</summary>
    public bool pathComplete { get; private set; } = true;
    public Vector3 steeringTarget => cornerCount > 0 ? corners[Math.Min(cornerIndex, cornerCount - 1)] : sim;

    public Vector3 destination
    {
        get => destinationValue;
        set => SetDestination(value);
    }

    public bool isStopped
    {
        get => stopped;
        set => stopped = value;
    }

    /// <summary>Where the agent stands on the ground (the object sits <see cref="baseOffset"/> above it).</summary>
    public Vector3 nextPosition
    {
        get => sim;
        set => MoveTo(value);
    }

    /// <summary>Distance along the way to its end; infinite while there is none.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath) return hasDestination ? float.PositiveInfinity : 0f;
            var d = Flat(corners[cornerIndex] - sim).Length();
            for (var i = cornerIndex + 1; i < cornerCount; i++) d += Flat(corners[i] - corners[i - 1]).Length();
            return d;
        }
    }

    public int CornerCount => cornerCount;

    public Vector3 GetCorner(int index) => corners[index];

    private static NavigationSystem Nav => World.Current.Navigation;

    protected internal override void OnEnable()
    {
        Nav.AddAgent(this);
        velocity = Vector3.Zero;
        onMesh = false;
        TryAttach(transform.position - new Vector3(0f, baseOffset, 0f));
    }

    protected internal override void OnDisable()
    {
        Nav.RemoveAgent(this);
        velocity = Vector3.Zero;
        onMesh = false;
    }

    public bool SetDestination(Vector3 target)
    {
        destinationValue = target;
        if (!hasDestination || Flat(target - plannedFor).LengthSquared() > repathDistance * repathDistance) pathDirty = true;
        else if (cornerCount > 0 && pathComplete && cornerCount - cornerIndex == 1) corners[cornerCount - 1] = new Vector3(target.X, sim.Y, target.Z);
        hasDestination = true;
        return onMesh;
    }

    /// <summary>Places the agent at the walkable point nearest to <paramref name="position"/>; false when there is none near.</summary>
    public bool Warp(Vector3 position)
    {
        velocity = Vector3.Zero;
        cornerCount = 0;
        cornerIndex = 0;
        pathDirty = hasDestination;
        // A search from where the agent was would hand it a way that starts somewhere else.
        searchQueued = false;
        lastPlanTime = float.NegativeInfinity;
        if (!TryAttach(position - new Vector3(0f, baseOffset, 0f))) return false;
        return true;
    }

    public void Stop() => stopped = true;

    public void Resume() => stopped = false;

    public void ResetPath()
    {
        hasDestination = false;
        cornerCount = 0;
        cornerIndex = 0;
        pathDirty = false;
        searchQueued = false;
    }

    private bool TryAttach(Vector3 point)
    {
        if (!Nav.SamplePosition(point, out var hit, sampleDistance))
        {
            onMesh = false;
            return false;
        }
        sim = hit;
        onMesh = true;
        Place();
        return true;
    }

    private void MoveTo(Vector3 value)
    {
        if (!onMesh)
        {
            TryAttach(value);
            return;
        }
        var step = Flat(value - sim);
        if (!Constrain(ref step)) return;
        sim += step;
        Ground();
    }

    /// <summary>Shortens a step so that it ends on walkable ground: whole, else sliding along x or z, else not at all.</summary>
    private bool Constrain(ref Vector3 step)
    {
        var nav = Nav;
        if (nav.IsWalkable(sim + step)) return true;
        var alongX = new Vector3(step.X, 0f, 0f);
        var alongZ = new Vector3(0f, 0f, step.Z);
        var firstX = MathF.Abs(step.X) >= MathF.Abs(step.Z);
        var a = firstX ? alongX : alongZ;
        var b = firstX ? alongZ : alongX;
        if (a.LengthSquared() > 0f && nav.IsWalkable(sim + a))
        {
            step = a;
            return true;
        }
        if (b.LengthSquared() > 0f && nav.IsWalkable(sim + b))
        {
            step = b;
            return true;
        }
        step = Vector3.Zero;
        return false;
    }

    private void Ground()
    {
        if (Nav.GroundHeight(sim, out var h)) sim.Y = h;
    }

    private void Place()
    {
        if (updatePosition) transform.position = sim + new Vector3(0f, baseOffset, 0f);
    }

    private void Plan()
    {
        var nav = Nav;
        lastPlanTime = Time.time;
        plannedFor = destinationValue;
        pathDirty = false;
        // A destination off the walkable ground is reached as near as the ground allows.
        if (!nav.SamplePosition(destinationValue, out planTarget, Math.Max(sampleDistance, 20f)))
        {
            planTarget = destinationValue;
            planTarget.Y = sim.Y;
        }
        if (nav.IsClear(sim, planTarget))
        {
            corners[0] = planTarget;
            cornerCount = 1;
            cornerIndex = 0;
            pathComplete = true;
            return;
        }
        nav.QueueSearch(this);
    }

    /// <summary>The cells the queued search runs between: where the agent stands and where it is going.</summary>
    internal void SearchEnds(out int sx, out int sz, out int tx, out int tz)
    {
        var nav = Nav;
        sx = nav.CellX(sim.X);
        sz = nav.CellZ(sim.Z);
        tx = nav.CellX(planTarget.X);
        tz = nav.CellZ(planTarget.Z);
    }

    /// <summary>Takes the way the finished search found and turns its cells into the corners of a straightened way.</summary>
    internal void FinishSearch(NavPathfinder search)
    {
        var nav = Nav;
        var count = search.Extract(cells, out var complete);
        pathComplete = complete;
        cornerIndex = 0;
        if (count < 0)
        {
            cornerCount = 0;
            return;
        }
        cornerCount = 0;
        var anchor = sim;
        var previous = sim;
        // Straightening looks at most this far ahead of the last corner, which keeps its cost in
        // step with the length of the way instead of its square.
        var reach = nav.cellSize * 24f;
        for (var i = 0; i < count && cornerCount < MaxCorners - 1; i++)
        {
            var c = CellCentre(nav, cells[i]);
            if (Flat(c - anchor).LengthSquared() > reach * reach || !nav.IsClear(anchor, c))
            {
                corners[cornerCount++] = previous;
                anchor = previous;
            }
            previous = c;
        }
        corners[cornerCount++] = complete && count == 0 ? planTarget : complete ? planTarget : previous;
    }

    private static Vector3 CellCentre(NavigationSystem nav, long key)
    {
        var p = nav.CellCentre((int)(key >> 32), (int)(uint)key, 0f);
        nav.GroundHeight(p, out var h);
        p.Y = h;
        return p;
    }

    /// <summary>One frame of the agent: plan if due, steer, avoid the others, move on walkable ground, turn.</summary>
    internal void Simulate(float dt, List<NavMeshAgent> all)
    {
        var nav = Nav;
        if (!onMesh && !TryAttach(transform.position - new Vector3(0f, baseOffset, 0f))) return;
        if (!nav.IsWalkable(sim))
        {
            // The ground under it was carved or rebuilt: step to the nearest walkable cell.
            if (!nav.SamplePosition(sim, out var back, sampleDistance))
            {
                onMesh = false;
                velocity = Vector3.Zero;
                return;
            }
            sim = back;
        }
        if (hasDestination && pathDirty && !searchQueued && (cornerCount == 0 || Time.time - lastPlanTime >= repathInterval)) Plan();

        var desired = Vector3.Zero;
        if (hasDestination && cornerCount > 0 && !stopped)
        {
            var reach = MathF.Max(nav.cellSize * 0.5f, radius);
            while (cornerIndex < cornerCount - 1 && Flat(corners[cornerIndex] - sim).LengthSquared() < reach * reach) cornerIndex++;
            var toCorner = Flat(corners[cornerIndex] - sim);
            var distance = toCorner.Length();
            var remaining = remainingDistance;
            var last = cornerIndex == cornerCount - 1;
            if (!(last && remaining <= MathF.Max(stoppingDistance, 0.05f)) && distance > 1e-5f)
            {
                var s = speed;
                if (autoBraking && last && acceleration > 0f)
                {
                    var brake = speed * speed / (2f * acceleration);
                    if (remaining < brake) s = speed * MathF.Max(remaining / brake, 0.05f);
                }
                desired = toCorner / distance * s;
            }
        }
        desiredVelocity = desired;
        if (obstacleAvoidance && desired != Vector3.Zero) desired = Avoid(desired, all);

        var v = Flat(velocity);
        var change = desired - v;
        var maxChange = acceleration * dt;
        if (change.LengthSquared() > maxChange * maxChange) change = Vector3.Normalize(change) * maxChange;
        v += change;
        var step = v * dt;
        if (step != Vector3.Zero && !Constrain(ref step)) v = Vector3.Zero;
        else if (dt > 0f) v = step / dt;
        velocity = v;
        sim += step;
        Ground();
        Place();
        if (updateRotation && v.LengthSquared() > 0.01f) Turn(v, dt);
    }

    /// <summary>Bends the wanted velocity away from agents it would meet within the next second and a half.</summary>
    private Vector3 Avoid(Vector3 desired, List<NavMeshAgent> all)
    {
        const float horizon = 1.5f;
        var adjust = Vector3.Zero;
        for (var i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o == this || !o.onMesh || !o.isActiveAndEnabled) continue;
            var d = Flat(o.sim - sim);
            var dist = d.Length();
            var rsum = radius + o.radius;
            if (dist > rsum + speed * horizon || dist < 1e-4f) continue;
            var weight = o.avoidancePriority <= avoidancePriority ? 1f : 0.25f;
            if (dist < rsum)
            {
                adjust -= d / dist * ((rsum - dist) / rsum * speed * 2f * weight);
                continue;
            }
            var rel = desired - Flat(o.velocity);
            var rel2 = rel.LengthSquared();
            if (rel2 < 1e-6f) continue;
            var t = Vector3.Dot(d, rel) / rel2;
            if (t <= 0f || t > horizon) continue;
            var closest = d - rel * t;
            var cd = closest.Length();
            if (cd >= rsum) continue;
            var side = cd > 1e-4f ? -closest / cd : Vector3.Normalize(new Vector3(rel.Z, 0f, -rel.X));
            adjust += side * ((rsum - cd) / rsum * speed * (1f - t / horizon) * weight);
        }
        var result = desired + adjust;
        var len = result.Length();
        return len > speed && len > 0f ? result * (speed / len) : result;
    }

    private void Turn(Vector3 v, float dt)
    {
        var want = MathUtil.LookRotation(Vector3.Normalize(v), Vector3.UnitY);
        var have = transform.rotation;
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(have, want)), 1f);
        var angle = 2f * MathF.Acos(dot) * (180f / MathF.PI);
        var maxStep = angularSpeed * dt;
        transform.rotation = angle <= maxStep || angle < 1e-3f ? want : Quaternion.Slerp(have, want, maxStep / angle);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
