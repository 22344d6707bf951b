using System.Numerics;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Effects;

/// <summary>
/// A pooled shot: flies straight from the muzzle, stops at the first collider on its way (never one
/// of its shooter's), hands that collider its force through <see cref="ApplyForce"/>, leaves a puff
/// and goes back to its controller's pool. A line renderer on it, if any, draws it as a tracer.
/// </summary>
public class Projectile : Component
{
    public float tracerLength = 2.5f;

    /// <summary>What the last flight struck; its collider is null for a shot that hit nothing.</summary>
    public RaycastHit hitInfo;
    public float force;
    public float speed;

    private readonly RaycastHit[] hits = new RaycastHit[8];
    private EffectsController? owner;
    private ProjectileWeapon? weapon;
    private LineRenderer? tracer;
    private Vector3 direction;
    private float timeLeft;

    internal float launchedAt;

    public bool inFlight { get; private set; }

    protected internal override void Awake() => tracer = GetComponent<LineRenderer>();

    internal void Launch(EffectsController controller, ProjectileWeapon from, Vector3 origin, Vector3 forward)
    {
        owner = controller;
        weapon = from;
        force = from.force;
        speed = from.speed;
        timeLeft = from.lifetime;
        direction = forward;
        hitInfo = default;
        launchedAt = Time.time;
        transform.position = origin;
        transform.rotation = MathUtil.LookRotation(forward, MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        inFlight = true;
        gameObject.SetActive(true);
        UpdateTracer(origin);
    }

    protected internal override void Update()
    {
        if (!inFlight || weapon is null) return;
        var dt = Time.deltaTime;
        var from = transform.position;
        var distance = speed * dt;
        if (FirstHit(from, distance, out var hit))
        {
            hitInfo = hit;
            transform.position = hit.point;
            UpdateTracer(hit.point);
            ApplyForce(force);
            owner?.SpawnPuff(hit.point, hit.normal, hit.transform);
            Finish();
            return;
        }
        var to = from + direction * distance;
        transform.position = to;
        UpdateTracer(to);
        timeLeft -= dt;
        if (timeLeft <= 0f) Finish();
    }

    /// <summary>
    /// What a hit does to the struck thing: a rigid body there is pushed along the flight at the hit
    /// point, by the force as a change of velocity. Kinds of projectile add their own effect on top.
    /// </summary>
    public virtual void ApplyForce(float force)
    {
        var body = hitInfo.rigidbody;
        if (body is not null && !body.isKinematic) body.AddForceAtPosition(transform.forward * force, hitInfo.point, ForceMode.VelocityChange);
    }

    private bool FirstHit(Vector3 from, float distance, out RaycastHit nearest)
    {
        nearest = default;
        var w = weapon!;
        var count = Physics.Physics.RaycastNonAlloc(from, direction, hits, distance, w.hitLayerMask,
            w.hitTriggers ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.Ignore);
        var found = false;
        for (var i = 0; i < count; i++)
        {
            var h = hits[i];
            hits[i] = default;
            if (h.collider is null || (owner is not null && owner.IsOwn(h.collider))) continue;
            if (found && h.distance >= nearest.distance) continue;
            nearest = h;
            found = true;
        }
        return found;
    }

    private void UpdateTracer(Vector3 head)
    {
        if (tracer is null) return;
        tracer.useWorldSpace = true;
        tracer.positionCount = 2;
        var flown = Vector3.Distance(head, owner?.LastMuzzle ?? head);
        tracer.SetPosition(0, head - direction * MathF.Min(tracerLength, flown));
        tracer.SetPosition(1, head);
    }

    /// <summary>Back to the pool.</summary>
    internal void Finish()
    {
        inFlight = false;
        gameObject.SetActive(false);
    }
}
