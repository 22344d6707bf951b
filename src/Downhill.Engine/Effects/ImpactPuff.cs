using System.Numerics;

namespace Downhill.Engine.Effects;

/// <summary>
/// A short puff where a shot struck: it swells and shrinks away over its life, then hides itself for
/// reuse. It rides on what it struck, so a puff on a running animal stays on the animal.
/// </summary>
public sealed class ImpactPuff : Component
{
    public float lifetime = 0.35f;
    public float size = 0.6f;

    private float age;
    private Transform? struck;
    private Vector3 localPoint;

    internal void Play(Vector3 point, Vector3 normal, Transform? on)
    {
        var p = point + normal * 0.05f;
        transform.position = p;
        struck = on;
        localPoint = on is null ? p : on.InverseTransformPoint(p);
        age = 0f;
        transform.localScale = Vector3.Zero;
        gameObject.SetActive(true);
    }

    protected internal override void Update()
    {
        age += Time.deltaTime;
        if (age >= lifetime)
        {
            gameObject.SetActive(false);
            return;
        }
        if (struck is not null && struck.gameObject.activeInHierarchy) transform.position = struck.TransformPoint(localPoint);
        var s = size * MathF.Sin(MathF.PI * age / lifetime);
        transform.localScale = new Vector3(s, s, s);
    }
}
