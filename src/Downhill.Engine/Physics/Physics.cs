using System.Numerics;

namespace Downhill.Engine.Physics;

/// <summary>
/// Scene queries: ray casts, sphere casts and sphere overlaps against the enabled colliders on the layers of a
/// mask. Queries allocate nothing and see every collider where its transform is now. Trigger colliders are
/// skipped unless asked for; a ray or sphere that starts inside a shape does not hit that shape.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    /// <summary>Acceleration of dynamic bodies that use gravity (a setting of the current world).</summary>
    public static Vector3 gravity
    {
        get => PhysicsScene.Current.gravity;
        set => PhysicsScene.Current.gravity = value;
    }

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers (a setting of the current world).</summary>
    public static bool queriesHitTriggers
    {
        get => PhysicsScene.Current.queriesHitTriggers;
        set => PhysicsScene.Current.queriesHitTriggers = value;
    }

    internal static bool NormalizeDirection(ref Vector3 direction)
    {
        var len2 = direction.LengthSquared();
        if (!(len2 > 1e-20f) || !float.IsFinite(len2)) return false;
        direction /= MathF.Sqrt(len2);
        return true;
    }

    private static bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);

    /// <summary>Makes the queries see every transform change made so far (they do so by themselves; kept for callers that ask).</summary>
    public static void SyncTransforms() => PhysicsScene.Existing?.Sync();

    /// <summary>
    /// Makes the simulation's bodies and joints of a switched-off tree of dynamic bodies (a hidden ragdoll) ahead of
    /// time, while a level loads, so the frame that switches it on builds nothing. Returns how many bodies were made.
    /// </summary>
    public static int PrebuildBodies(GameObject root) => PhysicsScene.Current.Dynamics.Prebuild(root);

    /// <summary>Makes the simulation's static bodies of a new object's solid colliders ahead of time, once a scene has pre-built bodies.</summary>
    public static void PrepareStatics(GameObject root) => PhysicsScene.Current.Dynamics.PrepareStatics(root);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask, QueryTriggerInteraction.UseGlobal);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (RayScene(origin, ref direction, maxDistance) is not { } scene) return false;
        var visitor = new RayVisitor { Filter = new CastFilter(origin, direction, layerMask, queryTriggerInteraction) };
        scene.Tree.RayCast(origin, direction, maxDistance, 0f, ref visitor);
        return visitor.Nearest.ToHit(out hit);
    }

    /// <summary>Every hit along the ray (in no particular order), up to the length of <paramref name="results"/>; returns the count.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (results is null || results.Length == 0) return 0;
        if (RayScene(origin, ref direction, maxDistance) is not { } scene) return 0;
        var visitor = new RayAllVisitor
        {
            Filter = new CastFilter(origin, direction, layerMask, queryTriggerInteraction),
            Results = results,
        };
        scene.Tree.RayCast(origin, direction, maxDistance, 0f, ref visitor);
        return visitor.Count;
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit) =>
        SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, QueryTriggerInteraction.UseGlobal);

    /// <summary>
    /// Sweeps a sphere along the ray and reports the first collider it touches: the contact point on that
    /// collider, the normal at the contact and the distance the centre travelled. Colliders the sphere already
    /// overlaps at the start are not reported.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!(radius >= 0f) || RayScene(origin, ref direction, maxDistance) is not { } scene) return false;
        var visitor = new SphereCastVisitor
        {
            Filter = new CastFilter(origin, direction, layerMask, queryTriggerInteraction),
            Radius = radius,
        };
        scene.Tree.RayCast(origin, direction, maxDistance, radius, ref visitor);
        return visitor.Nearest.ToHit(out hit);
    }

    /// <summary>Fills <paramref name="results"/> with the colliders touching the sphere (up to its length) and returns how many.</summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        results is null || results.Length == 0 ? 0 : Overlap(center, radius, results, layerMask, queryTriggerInteraction);

    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapSphere(center, radius, results, layerMask, queryTriggerInteraction);

    /// <summary>True when any collider on the mask touches the sphere.</summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Overlap(center, radius, null, layerMask, queryTriggerInteraction) > 0;

    /// <summary>The synced scene for a cast, or null when there is none or the ray is unusable; leaves the direction unit length.</summary>
    private static PhysicsScene? RayScene(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        var scene = PhysicsScene.Existing;
        if (scene is null || !(maxDistance >= 0f) || !ShapeMath.IsFinite(origin) || !NormalizeDirection(ref direction)) return null;
        scene.Sync();
        return scene;
    }

    /// <summary>Counts the accepted colliders touching the sphere, storing them in <paramref name="results"/>; with no array it stops at the first.</summary>
    private static int Overlap(Vector3 center, float radius, Collider[]? results, int layerMask, QueryTriggerInteraction queryTriggerInteraction)
    {
        var scene = PhysicsScene.Existing;
        if (scene is null || !(radius >= 0f) || !ShapeMath.IsFinite(center)) return 0;
        scene.Sync();
        var visitor = new OverlapVisitor
        {
            Center = center,
            Radius = radius,
            Mask = layerMask,
            Triggers = HitsTriggers(queryTriggerInteraction),
            Results = results,
        };
        var r = new Vector3(radius);
        scene.Tree.Query(center - r, center + r, ref visitor);
        return visitor.Count;
    }

    internal static bool Accepts(Collider c, int mask, bool triggers) =>
        (mask & (1 << c.gameObject.layer)) != 0 && (triggers || !c.isTrigger);

    /// <summary>What every cast carries: the unit ray and which colliders it may see.</summary>
    private readonly struct CastFilter(Vector3 origin, Vector3 direction, int mask, QueryTriggerInteraction query)
    {
        public readonly Vector3 Origin = origin;
        public readonly Vector3 Direction = direction;
        private readonly int mask = mask;
        private readonly bool triggers = HitsTriggers(query);

        public bool Accepts(Collider collider) => Physics.Accepts(collider, mask, triggers);
    }

    /// <summary>The nearest hit a cast has found so far.</summary>
    private struct NearestHit
    {
        private Collider? best;
        private float distance;
        private Vector3 point;
        private Vector3 normal;

        /// <summary>Keeps the hit and returns its distance, which becomes the cast's new clip.</summary>
        public float Take(Collider collider, float d, Vector3 p, Vector3 n)
        {
            best = collider;
            distance = d;
            point = p;
            normal = n;
            return d;
        }

        public readonly bool ToHit(out RaycastHit hit)
        {
            hit = best is null ? default : new RaycastHit(point, normal, distance, best);
            return best is not null;
        }
    }

    private struct RayVisitor : ITreeRayVisitor
    {
        public CastFilter Filter;
        public NearestHit Nearest;

        public float Visit(Collider collider, float maxT)
        {
            if (!Filter.Accepts(collider)) return maxT;
            if (!collider.Raycast(Filter.Origin, Filter.Direction, maxT, out var d, out var p, out var n) || d > maxT) return maxT;
            return Nearest.Take(collider, d, p, n);
        }
    }

    private struct RayAllVisitor : ITreeRayVisitor
    {
        public CastFilter Filter;
        public RaycastHit[] Results;
        public int Count;

        public float Visit(Collider collider, float maxT)
        {
            if (!Filter.Accepts(collider)) return maxT;
            if (!collider.Raycast(Filter.Origin, Filter.Direction, maxT, out var d, out var p, out var n)) return maxT;
            Results[Count++] = new RaycastHit(p, n, d, collider);
            return Count == Results.Length ? -1f : maxT;
        }
    }

    private struct OverlapVisitor : ITreeVisitor
    {
        public Vector3 Center;
        public float Radius;
        public int Mask;
        public bool Triggers;
        public Collider[]? Results;
        public int Count;

        public bool Visit(Collider collider)
        {
            if (!Accepts(collider, Mask, Triggers)) return true;
            if (!ShapeOverlap.SphereOverlaps(collider, Center, Radius)) return true;
            if (Results is null)
            {
                Count = 1;
                return false;
            }
            Results[Count++] = collider;
            return Count < Results.Length;
        }
    }

    private struct SphereCastVisitor : ITreeRayVisitor
    {
        public CastFilter Filter;
        public float Radius;
        public NearestHit Nearest;

        public float Visit(Collider collider, float maxT)
        {
            if (!Filter.Accepts(collider)) return maxT;
            collider.Refresh();
            var origin = Filter.Origin;
            var direction = Filter.Direction;
            float t;
            Vector3 n, p;
            switch (collider.Kind)
            {
                case ShapeKind.Sphere:
                {
                    var s = (SphereCollider)collider;
                    if (!ShapeMath.RaySphere(origin, direction, s.WorldCenter, s.WorldRadius + Radius, maxT, out t, out n)) return maxT;
                    p = s.WorldCenter + n * s.WorldRadius;
                    break;
                }
                case ShapeKind.Capsule:
                {
                    var c = (CapsuleCollider)collider;
                    if (!ShapeMath.RayCapsule(origin, direction, c.WorldP0, c.WorldP1, c.WorldRadius + Radius, maxT, out t, out n)) return maxT;
                    p = origin + direction * t - n * Radius;
                    break;
                }
                default:
                    if (!Advance(collider, maxT, out t, out n, out p)) return maxT;
                    break;
            }
            return t > maxT ? maxT : Nearest.Take(collider, t, p, n);
        }

        /// <summary>Conservative advancement: step the centre by its clearance until it touches, for any shape with a nearest point.</summary>
        private readonly bool Advance(Collider collider, float maxT, out float t, out Vector3 normal, out Vector3 point)
        {
            t = 0f;
            normal = default;
            point = default;
            const float skin = 1e-4f;
            var search = Radius + MathF.Max(Radius, 1f);
            for (var i = 0; i < 128; i++)
            {
                var c = Filter.Origin + Filter.Direction * t;
                float gap;
                if (collider.ClosestPointInternal(c, search, out var q))
                {
                    gap = Vector3.Distance(c, q) - Radius;
                    if (gap <= skin)
                    {
                        if (i == 0) return false;
                        point = q;
                        normal = ShapeMath.SafeNormalize(c - q, -Filter.Direction);
                        return true;
                    }
                }
                else
                {
                    gap = search - Radius;
                }
                t += gap;
                if (t > maxT) return false;
            }
            return false;
        }
    }
}
