using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Messaging;
using Downhill.Engine.Physics;

namespace Downhill.Game.Skiers;

/// <summary>
/// The damage receiver of an enemy: counts damage down from <see cref="maxHealth"/>, tells the
/// wired receivers about damage and death, and at zero marks the owner dead. It is enabled only
/// while it regenerates, so a healthy enemy costs nothing per frame; damage still reaches it
/// through the "ApplyDamage" message while it is switched off.
/// </summary>
public sealed class Health : Component
{
    /// <summary>How long after the last hit regeneration starts paying out.</summary>
    public const float RegenerationPause = 3f;

    public float maxHealth = 100f;
    public float health = 100f;
    public float regenerateSpeed;
    public bool invincible;
    public bool dead;
    public ObjectTemplate? damageEffectTemplate;
    public Transform? damageEffectTransform;
    public float damageEffectMultiplier = 1f;
    public bool damageEffectCentered = true;
    public ObjectTemplate? scorchMarkTemplate;
    public SignalSender damageSignals = new();
    public SignalSender dieSignals = new();
    public float lastDamageTime;

    /// <summary>The damage effect made when created, if a template was set.</summary>
    public GameObject? damageEffect { get; private set; }

    /// <summary>The mark left on the ground at death, made hidden when created.</summary>
    public GameObject? scorchMark { get; private set; }

    // Regeneration is a once-a-second tick; the cap is checked the frame after a payout.
    private float nextRegenerationTick;
    private int capCheckFrame = -1;

    protected override void Awake()
    {
        World.Current.Messages.Declare(ProjectileOverride.DamageMessage);
        enabled = false;
        if (damageEffectTemplate is not null)
        {
            var parent = damageEffectTransform ?? transform;
            damageEffect = GameObject.Instantiate(damageEffectTemplate, parent);
            if (damageEffectCentered) damageEffect.transform.localPosition = Vector3.Zero;
        }
        if (scorchMarkTemplate is not null)
        {
            scorchMark = GameObject.Instantiate(scorchMarkTemplate);
            scorchMark.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        nextRegenerationTick = Time.time + 1f;
        capCheckFrame = -1;
    }

    protected override void Update()
    {
        if (!(regenerateSpeed > 0f)) return;
        if (capCheckFrame >= 0 && Time.frameCount >= capCheckFrame)
        {
            capCheckFrame = -1;
            if (health >= maxHealth)
            {
                health = maxHealth;
                enabled = false;
                return;
            }
        }
        if (Time.time < nextRegenerationTick) return;
        nextRegenerationTick += 1f;
        if (Time.time - lastDamageTime > RegenerationPause) health += regenerateSpeed;
        capCheckFrame = Time.frameCount + 1;
    }

    /// <summary>The receiver of the "ApplyDamage" message a projectile sends with its force.</summary>
    public void ApplyDamage(float force) => OnDamage(force, Vector3.Zero);

    public void OnDamage(float amount, Vector3 fromDirection)
    {
        if (invincible || !(amount > 0f) || dead) return;
        health -= amount;
        damageSignals.SendSignals(this);
        lastDamageTime = Time.time;
        if (regenerateSpeed > 0f) enabled = true;
        if (health > 0f) return;
        health = 0f;
        dead = true;
        dieSignals.SendSignals(this);
        enabled = false;
        PlaceScorchMark();
    }

    private void PlaceScorchMark()
    {
        if (scorchMark is null || scorchMark.isDestroyed) return;
        var below = transform.position - new Vector3(0f, 100f, 0f);
        var collider = GetComponent<Collider>();
        // Without a collider of its own the enemy's own position stands in for the bottom of its bounds.
        var ground = collider is null ? transform.position : collider.bounds.ClosestPoint(below);
        scorchMark.transform.position = ground + new Vector3(0f, 0.1f, 0f);
        scorchMark.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rng.Range(0f, 90f) * (MathF.PI / 180f));
        scorchMark.SetActive(true);
    }
}
