using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;

namespace Downhill.Game.Skiers;

/// <summary>
/// The laser sight on the gun: a thin red beam from the sight to the first surface ahead, with a
/// dot where it lands. The shooter's own colliders do not stop it.
/// </summary>
public sealed class LaserScript : Component
{
    public const float BeamWidth = 0.03f;
    public const float MissLength = 5000f;

    public Color c1 = new(1f, 0f, 0f, 1f);
    public Color c2 = new(1f, 0f, 0f, 1f);
    /// <summary>Not used: the sight adds its own line.</summary>
    public LineRenderer? lineRenderer;
    public Texture2D? laserTexture;
    public float rayDistance = 600f;
    public GameObject? laserCircle;

    private LineRenderer? beam;
    private readonly RaycastHit[] hits = new RaycastHit[8];

    /// <summary>The sight's own line.</summary>
    public LineRenderer? Beam => beam;

    protected override void Start()
    {
        beam = gameObject.AddComponent<LineRenderer>();
        beam.useWorldSpace = false;
        // Blended rather than added: added red vanishes into sunlit snow, which is already near white.
        beam.material = new Material("Laser") { shader = ShaderKind.Unlit, transparent = true, mainTexture = laserTexture, vertexColors = true };
        beam.SetColors(c1, c2);
        beam.positionCount = 2;
        beam.SetWidth(BeamWidth, BeamWidth);
    }

    protected override void Update()
    {
        if (beam is null) return;
        var origin = transform.position;
        var forward = transform.forward;
        beam.SetPosition(0, Vector3.Zero);
        if (!FirstSurface(origin, forward, out var hit))
        {
            beam.SetPosition(1, new Vector3(0f, 0f, MissLength));
            laserCircle?.SetActive(false);
            return;
        }
        beam.SetPosition(1, new Vector3(0f, 0f, hit.distance));
        if (laserCircle is null) return;
        laserCircle.SetActive(true);
        laserCircle.transform.position = hit.point;
        laserCircle.transform.rotation = UpAlong(hit.normal);
    }

    private bool FirstSurface(Vector3 origin, Vector3 direction, out RaycastHit nearest)
    {
        nearest = default;
        var count = Physics.RaycastNonAlloc(origin, direction, hits, rayDistance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide);
        var root = transform.root;
        var found = false;
        for (var i = 0; i < count; i++)
        {
            var h = hits[i];
            hits[i] = default;
            if (h.collider is null || h.collider.transform.root == root) continue;
            if (found && h.distance >= nearest.distance) continue;
            nearest = h;
            found = true;
        }
        return found;
    }

    /// <summary>The turn that brings the up axis onto <paramref name="normal"/>.</summary>
    private static Quaternion UpAlong(Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        var dot = Vector3.Dot(Vector3.UnitY, n);
        if (dot > 0.9999f) return Quaternion.Identity;
        if (dot < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
