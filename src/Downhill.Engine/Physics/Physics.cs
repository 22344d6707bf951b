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

    /// <summary>Acceleration of dynamic bodies that use gravity.</summary>
    public static Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers.</summary>
    public static bool queriesHitTriggers { get; set; }

    internal static void ResetSettings()
    {
        gravity = new Vector3(0f, -9.81f, 0f);
        queriesHitTriggers = false;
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

    private static bool Valid(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Makes the queries see every transform change made so far (they do so by themselves; kept for callers that ask).</summary>
    public static void SyncTransforms() => PhysicsScene.Existing?.Sync();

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
        var scene = PhysicsScene.Existing;
        if (scene is null || !(maxDistance >= 0f) || !Valid(origin) || !NormalizeDirection(ref direction)) return false;
        scene.Sync();
        var visitor = new RayVisitor
        {
            Origin = origin,
            Direction = direction,
            Mask = layerMask,
            Triggers = HitsTriggers(queryTriggerInteraction),
        };
        scene.Tree.RayCast(origin, direction, maxDistance, 0f, ref visitor);
        if (visitor.Best is null) return false;
        hit = new RaycastHit(visitor.Point, visitor.Normal, visitor.Distance, visitor.Best);
        return true;
    }

    /// <summary>Every hit along the ray (in no particular order), up to the length of <paramref name="results"/>; returns the count.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var scene = PhysicsScene.Existing;
        if (scene is null || results is null || results.Length == 0 || !(maxDistance >= 0f) || !Valid(origin) || !NormalizeDirection(ref direction)) return 0;
        scene.Sync();
        var visitor = new RayAllVisitor
        {
            Origin = origin,
            Direction = direction,
            Mask = layerMask,
            Triggers = HitsTriggers(queryTriggerInteraction),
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
        var scene = PhysicsScene.Existing;
        if (scene is null || !(radius >= 0f) || !(maxDistance >= 0f) || !Valid(origin) || !NormalizeDirection(ref direction)) return false;
        scene.Sync();
        var visitor = new SphereCastVisitor
        {
            Origin = origin,
            Direction = direction,
            Radius = radius,
            Mask = layerMask,
            Triggers = HitsTriggers(queryTriggerInteraction),
        };
        scene.Tree.RayCast(origin, direction, maxDistance, radius, ref visitor);
        if (visitor.Best is null) return false;
        hit = new RaycastHit(visitor.Point, visitor.Normal, visitor.Distance, visitor.Best);
        return true;
    }

    /// <summary>Fills <paramref name="results"/> with the colliders touching the sphere (up to its length) and returns how many.</summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var scene = PhysicsScene.Existing;
        if (scene is null || results is null || results.Length == 0 || !(radius >= 0f) || !Valid(center)) return 0;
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

    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapSphere(center, radius, results, layerMask, queryTriggerInteraction);

    /// <summary>True when any collider on the mask touches the sphere.</summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var scene = PhysicsScene.Existing;
        if (scene is null || !(radius >= 0f) || !Valid(center)) return false;
        scene.Sync();
        var visitor = new OverlapVisitor
        {
            Center = center,
            Radius = radius,
            Mask = layerMask,
            Triggers = HitsTriggers(queryTriggerInteraction),
            Results = null,
        };
        var r = new Vector3(radius);
        scene.Tree.Query(center - r, center + r, ref visitor);
        return visitor.Count > 0;
    }

    internal static bool Accepts(Collider c, int mask, bool triggers) =>
        (mask & (1 << c.gameObject.layer)) != 0 && (triggers || !c.isTrigger);

    private struct RayVisitor : ITreeRayVisitor
    {
        public Vector3 Origin;
        public Vector3 Direction;
        public int Mask;
        public bool Triggers;
        public Collider? Best;
        public float Distance;
        public Vector3 Point;
        public Vector3 Normal;

        public float Visit(Collider collider, float maxT)
        {
            if (!Accepts(collider, Mask, Triggers)) return maxT;
            if (!collider.Raycast(Origin, Direction, maxT, out var d, out var p, out var n) || d > maxT) return maxT;
            Best = collider;
            Distance = d;
            Point = p;
            Normal = n;
            return d;
        }
    }

    private struct RayAllVisitor : ITreeRayVisitor
    {
        public Vector3 Origin;
        public Vector3 Direction;
        public int Mask;
        public bool Triggers;
        public RaycastHit[] Results;
        public int Count;

        public float Visit(Collider collider, float maxT)
        {
            if (!Accepts(collider, Mask, Triggers)) return maxT;
            if (!collider.Raycast(Origin, Direction, maxT, out var d, out var p, out var n)) return maxT;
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
        public Vector3 Origin;
        public Vector3 Direction;
        public float Radius;
        public int Mask;
        public bool Triggers;
        public Collider? Best;
        public float Distance;
        public Vector3 Normal;
        public Vector3 Point;

        public float Visit(Collider collider, float maxT)
        {
            if (!Accepts(collider, Mask, Triggers)) return maxT;
            collider.Refresh();
            float t;
            Vector3 n, p;
            switch (collider.Kind)
            {
                case ShapeKind.Sphere:
                {
                    var s = (SphereCollider)collider;
                    if (!ShapeMath.RaySphere(Origin, Direction, s.WorldCenter, s.WorldRadius + Radius, maxT, out t, out n)) return maxT;
                    p = s.WorldCenter + n * s.WorldRadius;
                    break;
                }
                case ShapeKind.Capsule:
                {
                    var c = (CapsuleCollider)collider;
                    if (!ShapeMath.RayCapsule(Origin, Direction, c.WorldP0, c.WorldP1, c.WorldRadius + Radius, maxT, out t, out n)) return maxT;
                    p = Origin + Direction * t - n * Radius;
                    break;
                }
                default:
                    if (!Advance(collider, maxT, out t, out n, out p)) return maxT;
                    break;
            }
            if (t > maxT) return maxT;
            Best = collider;
            Distance = t;
            Normal = n;
            Point = p;
            return t;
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
                var c = Origin + Direction * t;
                float gap;
                Vector3 q = default;
                if (collider.ClosestPointInternal(c, search, out q))
                {
                    var dist = Vector3.Distance(c, q);
                    gap = dist - Radius;
                    if (gap <= skin)
                    {
                        if (i == 0) return false;
                        point = q;
                        normal = ShapeMath.SafeNormalize(c - q, -Direction);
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
