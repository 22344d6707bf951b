namespace Downhill.Engine.Effects;

/// <summary>One weapon of an <see cref="EffectsController"/>: what it shoots, how often, how fast and how hard.</summary>
public sealed class ProjectileWeapon
{
    public string name = "Weapon";
    /// <summary>Builds one projectile; its root must carry a <see cref="Projectile"/> (or a kind of one).</summary>
    public ObjectTemplate? projectileTemplate;
    /// <summary>Shots per second while firing.</summary>
    public float fireRate = 8f;
    /// <summary>Muzzle speed in units per second.</summary>
    public float speed = 150f;
    /// <summary>Handed to the struck thing: the push of a rigid body (a change of velocity) and the damage.</summary>
    public float force = 30f;
    /// <summary>Seconds a shot flies before it is taken back unspent.</summary>
    public float lifetime = 1.5f;
    /// <summary>Projectiles kept ready; a burst longer than the pool reuses the oldest shot in flight.</summary>
    public int poolSize = 16;
    /// <summary>Seconds the muzzle flash shows after each shot.</summary>
    public float muzzleFlashTime = 0.05f;
    /// <summary>What the shots can hit.</summary>
    public int hitLayerMask = Physics.Physics.DefaultRaycastLayers;
    /// <summary>Shots stop at trigger volumes too (enemies are often nothing else).</summary>
    public bool hitTriggers = true;
}
