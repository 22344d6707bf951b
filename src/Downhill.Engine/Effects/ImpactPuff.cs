using System.Numerics;

namespace Downhill.Engine.Effects;

/// <summary>A short puff where a shot struck: it swells and shrinks away over its life, then hides itself for reuse.</summary>
public sealed class ImpactPuff : Component
{
    public float lifetime = 0.35f;
    public float size = 0.6f;

    private float age;

    internal void Play(Vector3 point, Vector3 normal)
    {
        transform.position = point + normal * 0.05f;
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
        var s = size * MathF.Sin(MathF.PI * age / lifetime);
        transform.localScale = new Vector3(s, s, s);
    }
}
