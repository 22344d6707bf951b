using System.Numerics;
using Downhill.Engine.Physics;

namespace Downhill.Engine.Effects;

/// <summary>
/// Fires the selected weapon from a muzzle socket while firing is on: the first shot at once, then
/// at the weapon's fire rate, each with a muzzle flash. Shots and hit puffs come from pools made
/// when the controller starts, so firing creates nothing. Colliders under <see cref="ownerRoot"/>
/// (the shooter's own body) are never hit.
/// </summary>
public sealed class EffectsController : Component
{
    public readonly List<ProjectileWeapon> weapons = new();
    public int selectedWeapon;
    /// <summary>Where shots leave, along its forward direction; the controller's own transform when empty.</summary>
    public Transform? muzzleSocket;
    /// <summary>Shown for a moment at each shot (a child of the socket, hidden in between).</summary>
    public GameObject? muzzleFlash;
    public ObjectTemplate? hitPuffTemplate;
    public int hitPuffPoolSize = 8;
    /// <summary>The shooter: its colliders do not stop its own shots.</summary>
    public Transform? ownerRoot;

    private readonly List<Projectile>[] pools = { new(), new(), new(), new() };
    private readonly List<ImpactPuff> puffs = new();
    private int nextPuff;
    private float cooldown;
    private float flashUntil = float.NegativeInfinity;

    public bool isFiring { get; private set; }

    /// <summary>Shots fired since the controller was made.</summary>
    public int shotsFired { get; private set; }

    /// <summary>Where the last shot left the muzzle.</summary>
    public Vector3 LastMuzzle { get; private set; }

    public ProjectileWeapon? CurrentWeapon => selectedWeapon >= 0 && selectedWeapon < weapons.Count ? weapons[selectedWeapon] : null;

    protected internal override void Start()
    {
        for (var w = 0; w < weapons.Count && w < pools.Length; w++)
        {
            var weapon = weapons[w];
            if (weapon.projectileTemplate is null) continue;
            for (var i = 0; i < weapon.poolSize; i++)
            {
                var go = GameObject.Instantiate(weapon.projectileTemplate);
                var p = go.GetComponent<Projectile>();
                go.SetActive(false);
                if (p is null)
                {
                    Diagnostics.Log.Warning($"EffectsController: the projectile template of '{weapon.name}' has no Projectile");
                    GameObject.Destroy(go);
                    break;
                }
                pools[w].Add(p);
            }
        }
        if (hitPuffTemplate is not null)
        {
            for (var i = 0; i < hitPuffPoolSize; i++)
            {
                var go = GameObject.Instantiate(hitPuffTemplate);
                var puff = go.GetComponent<ImpactPuff>() ?? go.AddComponent<ImpactPuff>();
                go.SetActive(false);
                puffs.Add(puff);
            }
        }
        muzzleFlash?.SetActive(false);
    }

    /// <summary>Starts firing the selected weapon; the first shot leaves at once unless the last one was too recent.</summary>
    public void Fire()
    {
        if (isFiring) return;
        isFiring = true;
        if (cooldown <= 0f && started) Shoot();
    }

    public void Stop() => isFiring = false;

    protected internal override void Update()
    {
        var dt = Time.deltaTime;
        if (muzzleFlash is not null && muzzleFlash.activeSelf && Time.time >= flashUntil) muzzleFlash.SetActive(false);
        if (cooldown > 0f) cooldown -= dt;
        if (!isFiring) return;
        // A long frame fires the shots it owes, a few at most.
        for (var i = 0; i < 4 && cooldown <= 0f; i++) Shoot();
    }

    private void Shoot()
    {
        var weapon = CurrentWeapon;
        if (weapon is null || selectedWeapon >= pools.Length) return;
        var pool = pools[selectedWeapon];
        cooldown += weapon.fireRate > 0f ? 1f / weapon.fireRate : float.PositiveInfinity;
        if (pool.Count == 0) return;
        var shot = Take(pool);
        var socket = muzzleSocket ?? transform;
        LastMuzzle = socket.position;
        shot.Launch(this, weapon, socket.position, socket.forward);
        shotsFired++;
        if (muzzleFlash is not null)
        {
            muzzleFlash.SetActive(true);
            flashUntil = Time.time + weapon.muzzleFlashTime;
        }
    }

    /// <summary>A resting shot, or the oldest one still in flight.</summary>
    private static Projectile Take(List<Projectile> pool)
    {
        Projectile? oldest = null;
        for (var i = 0; i < pool.Count; i++)
        {
            var p = pool[i];
            if (!p.inFlight) return p;
            if (oldest is null || p.launchedAt < oldest.launchedAt) oldest = p;
        }
        oldest!.Finish();
        return oldest;
    }

    internal void SpawnPuff(Vector3 point, Vector3 normal, Transform? on)
    {
        if (puffs.Count == 0) return;
        var puff = puffs[nextPuff];
        nextPuff = (nextPuff + 1) % puffs.Count;
        puff.Play(point, normal, on);
    }

    internal bool IsOwn(Collider collider)
    {
        if (ownerRoot is null) return false;
        for (var t = collider.transform; t is not null; t = t.parent)
        {
            if (t == ownerRoot) return true;
        }
        return false;
    }

    protected internal override void OnDisable()
    {
        isFiring = false;
        muzzleFlash?.SetActive(false);
    }
}
