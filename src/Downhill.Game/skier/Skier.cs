using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Animation;
using Downhill.Engine.Audio;
using Downhill.Engine.Physics;
using Downhill.Game.Core;
using Downhill.Game.Course;

namespace Downhill.Game.Skiers;

/// <summary>
/// The player's skier. It moves by its own kinematic model rather than by the physics engine:
/// a speed that follows a target, a lateral acceleration from the steering reading, and a
/// vertical spring that holds the skis on the ground and throws the skier from ramps.
/// </summary>
public sealed class Skier : Component
{
    public delegate void OnCrashedChanged(bool crashed);
    public delegate void OnTargetChanged(Transform? target);

    public const float NoEnemy = 10000f;
    public const string AimParameter = "Aim";
    private const float LongFrameSeconds = 0.1f;

    // Configuration.
    public bool useCharacterMotionControl;
    public SkisIKRig? skisIKRig;
    public ArmsIKRig? armsIKRig;
    public BodyIKRig? bodyIKRig;
    /// <summary>A ragdoll that falls from the skier's own skeleton; only its presence matters here.</summary>
    public ActiveRagdoll? characterRagdoll;
    public SimpleRagdoll_SR? simpleRagdoll_SR;
    public KinematicRagdoll_SR? kinematicRagdoll_SR;
    /// <summary>Where awarded points are shown; optional.</summary>
    public IPointsDisplay? hudTextPoints;
    public float hudTextDuration = 0.25f;
    public float gravity = 9.8f;
    public float maxUpForce = 40f;
    public float maxBelowSurface = 0.25f;
    public float skierAcceleration = 2f;
    public float skierDeceleration = 10f;
    public float skierSpeed;
    public float skierSpeedNormal = 20f;
    public float skierSpeedMaximum = 40f;
    public float terminalVelocity = 54f;
    public float skiIKDampenSpeed = 40f;
    public float inAirHeight = 0.2f;
    public bool tiltAnimated;
    public float tiltFactor = 0.75f;
    public float tiltSpeed = 10f;
    public float tiltSpeedInAir = 5f;
    public float tiltSensitivity = 4f;
    public float rotationSpeedInAir = 0.5f;
    public float rotationSpeedGrounded = 20f;

    // State.
    public Vector3 positionReset;
    public Vector3 positionPrev;
    public Vector3 position;
    public Transform? ragdoll;
    public Vector3 velocity;
    public Vector3 acceleration;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 skiIKForce;
    public Vector3 frictionForce;
    public Vector3 inAirStart;
    public float tilt;
    public float inAirTime;
    public bool resetIKRigsNeeded;
    public Animator? animator;
    public AimAtTarget? aimAtTarget;
    public SkiGame? game;
    public Vector3 rotationVelocity = Vector3.UnitZ;
    public AudioSource? audioSource;
    public bool inAir;
    public bool crashed;
    /// <summary>What crashed the skier in this run; None while it skis.</summary>
    public CrashCause crashCause;
    public bool speedUp;
    public float closestEnemy = NoEnemy;
    public Transform? target;
    /// <summary>Move input for the character controller in controller mode.</summary>
    public Vector3 moveInput;

    /// <summary>Jump statistics of the current run, for the headless report.</summary>
    public int jumps;
    public int jumpPoints;
    public float timeInAirTotal;
    public float maxSpeedReached;

    private Transform? ownTransform;

    public event OnCrashedChanged? onCrashedChanged;
    public event OnTargetChanged? onTargetChanged;

    public Vector3 Position
    {
        get => position;
        set => position = value;
    }

    public Vector3 PositionRagdoll => ragdoll is null ? Vector3.Zero : ragdoll.position;
    public bool InAir => inAir;
    public float DeltaY => position.Y - positionPrev.Y;

    public bool Crashed
    {
        get => crashed;
        private set
        {
            crashed = value;
            onCrashedChanged?.Invoke(value);
        }
    }

    public bool SpeedUp
    {
        get => speedUp;
        set => speedUp = value;
    }

    public float ClosestEnemy
    {
        get => closestEnemy;
        set => closestEnemy = value;
    }

    public bool AtMaxSpeed => skierSpeed >= skierSpeedMaximum;

    protected override void Awake()
    {
        ownTransform = transform;
        positionReset = transform.position;
    }

    protected override void Start()
    {
        game ??= SkiGame.Instance;
        animator ??= GetComponent<Animator>();
        audioSource ??= GetComponent<AudioSource>();
        aimAtTarget ??= GetComponent<AimAtTarget>();
        ResetGame();
    }

    public float SkierSpeedTarget()
    {
        var baseSpeed = speedUp ? skierSpeedMaximum : skierSpeedNormal;
        var course = SkiCourse.Instance;
        if (course is not null && Component.IsAlive(course) && course.InsideCourse(position.X, position.Z)) return baseSpeed;
        return baseSpeed * 0.25f;
    }

    protected override void Update()
    {
        var stateManager = PlayerState.Instance;
        var levels = PlayerLevel.Instance;
        if (stateManager is null || levels is null || stateManager.State != PlayerStates.Playing || levels.Loading || crashed)
        {
            StopSound();
            return;
        }

        closestEnemy = NoEnemy;
        var dt = Time.deltaTime;
        if (dt > LongFrameSeconds) return;

        var reading = game is not null ? game.AccelerometerReading.X : 0f;
        if (!inAir)
        {
            var t = SkierSpeedTarget();
            if (skierSpeed < t)
            {
                var f = speedUp ? 4f : 1f;
                skierSpeed = MathF.Min(skierSpeed + dt * skierAcceleration * f, t);
            }
            else if (skierSpeed > t)
            {
                skierSpeed = MathF.Max(skierSpeed - skierDeceleration * dt, t);
            }

            acceleration.X = reading * tiltSensitivity * skierSpeed;
            if ((acceleration.X < 0f && velocity.X < 0f) || (acceleration.X > 0f && velocity.X > 0f))
            {
                // Steering further into the direction already taken is weakened, so the lateral
                // speed settles at twice the downhill speed instead of growing without bound.
                var twoVz = 2f * velocity.Z;
                acceleration.X *= twoVz != 0f ? (twoVz - MathF.Abs(velocity.X)) / twoVz : 0f;
            }
        }
        else
        {
            acceleration.X = 0f;
        }
        if (skierSpeed > maxSpeedReached) maxSpeedReached = skierSpeed;

        var denominator = tiltSensitivity * skierSpeed;
        var g = denominator != 0f ? Math.Clamp(acceleration.X / denominator, -1f, 1f) : 0f;

        velocity.Z = MathF.Sqrt(MathF.Abs(skierSpeed * skierSpeed - velocity.X * velocity.X));
        velocity += (acceleration + skiIKForce + frictionForce) * dt;
        position += velocity * dt;

        var roll = 0f;
        if (velocity.Z > 0f)
        {
            tilt += (g - tilt) * MathUtil.Clamp01(dt * (inAir ? tiltSpeedInAir : tiltSpeed));
            float rate;
            if (inAir)
            {
                if (inAirTime <= 0f) inAirStart = position;
                inAirTime += dt;
                timeInAirTotal += dt;
                PauseSound();
                rate = rotationSpeedInAir;
            }
            else
            {
                if (inAirTime > 0f)
                {
                    var points = JumpPoints(Vector3.Distance(inAirStart, position), inAirTime);
                    inAirTime = 0f;
                    inAirStart = Vector3.Zero;
                    jumps++;
                    jumpPoints += points;
                    AddScore(points);
                }
                PlaySound(tilt);
                rate = rotationSpeedGrounded;
            }
            rotationVelocity += (velocity - rotationVelocity) * MathUtil.Clamp01(dt * rate);
            roll = tiltAnimated ? 0f : tiltFactor * MathF.Atan(-tilt);
            rotation = MathUtil.LookRotation(rotationVelocity, Vector3.UnitY) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll);
            if (!useCharacterMotionControl) transform.rotation = rotation;
        }

        positionPrev = transform.position;

        if (useCharacterMotionControl)
        {
            var dir = new Vector3(reading, 0f, 1f);
            moveInput = dir.Length() > 0.00001f ? Vector3.Normalize(dir) : Vector3.Zero;
        }
        else
        {
            transform.position = position;
        }

        resetIKRigsNeeded = true;
        armsIKRig?.SetArms(0f, roll);
        bodyIKRig?.SetBody(0f, roll);
        SetSkisIKRig();
        frictionForce.Y = Math.Clamp(gravity * (-velocity.Y / terminalVelocity), -gravity, gravity);
    }

    /// <summary>Points for a flight: its length and its air time times 50, each truncated toward zero.</summary>
    public static int JumpPoints(float distance, float airSeconds) => (int)distance + (int)(airSeconds * 50f);

    /// <summary>The ski spring: holds the skis on the ground below and lets the skier fly when the ground falls away.</summary>
    private void SetSkisIKRig()
    {
        var e = SkiSpawner.Elevation(position, SkiSpawner.LayerTerrain | SkiSpawner.LayerRamp);
        float up;
        if (e < position.Y)
        {
            var h = position.Y - e;
            up = MathF.Max(0f, gravity - h * (maxUpForce - gravity) / maxBelowSurface);
            inAir = h > inAirHeight;
        }
        else
        {
            var d = e - position.Y;
            up = MathF.Min(maxUpForce, gravity + d * (maxUpForce - gravity) / maxBelowSurface);
            inAir = false;
        }
        skiIKForce.Y = up;
        if (e - position.Y > maxBelowSurface) position.Y = e - maxBelowSurface;
        if (skisIKRig is not null)
        {
            // The rig's own rise or fall damps the spring, so the skis settle on bumps instead of ringing.
            var o = skisIKRig.SurfaceOffset(position.Y - e);
            skiIKForce.Y += Math.Clamp(maxUpForce * o * skiIKDampenSpeed, -up, up);
        }
    }

    public void ResetGame()
    {
        inAir = false;
        inAirTime = 0f;
        Crashed = false;
        crashCause = CrashCause.None;
        if (game is not null) game.ScoreBonus = 0;
        position = positionReset;
        positionPrev = positionReset;
        inAirStart = Vector3.Zero;
        velocity = Vector3.Zero;
        acceleration = Vector3.Zero;
        skiIKForce = Vector3.Zero;
        frictionForce = Vector3.Zero;
        rotationVelocity = Vector3.UnitZ;
        rotation = MathUtil.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        skierSpeed = 0f;
        tilt = 0f;
        closestEnemy = NoEnemy;
        SetTarget(null);
        acceleration.Y = -gravity;
        skiIKForce.Y = gravity;
        jumps = 0;
        jumpPoints = 0;
        timeInAirTotal = 0f;
        maxSpeedReached = 0f;
        if (ownTransform is not null)
        {
            ownTransform.rotation = rotation;
            ownTransform.position = position;
        }
        gameObject.SetActive(true);
        simpleRagdoll_SR?.ResetGame();
        if (resetIKRigsNeeded)
        {
            resetIKRigsNeeded = false;
            armsIKRig?.SetArms(0f, 0f);
            bodyIKRig?.SetBody(0f, 0f);
            skisIKRig?.Rest();
        }
    }

    public void SetTarget(Transform? newTarget)
    {
        target = newTarget;
        if (aimAtTarget is not null)
        {
            aimAtTarget.target = newTarget;
            animator?.SetBool(AimParameter, newTarget is not null);
        }
        onTargetChanged?.Invoke(newTarget);
    }

    /// <summary>A trigger contact of the skier or its skis with something in the world.</summary>
    public void Hit(Collider collider)
    {
        // The body and both skis may touch the same thing in one step; a fallen skier takes nothing more.
        if (crashed) return;
        var hit = collider.GetComponent<SkierHit>();
        if (hit is null) return;
        transform.position = positionPrev;
        if (hit.skierCrash)
        {
            Crash(hit.crashCause);
            return;
        }
        if (hit.scoreOnHit != 0f)
        {
            var factor = hit.scoreMultiplyWithVelocity ? velocity.Length() : 1f;
            AddScore((int)(hit.scoreOnHit * factor));
            hit.scoreOnHit = 0f;
        }
    }

    /// <summary>
    /// Knocks the skier down: the ragdoll takes over and the run ends shortly after. Obstacles come
    /// here through their hit component; an animal that catches the skier calls it with its own cause.
    /// </summary>
    public void Crash(CrashCause cause)
    {
        if (crashed) return;
        crashCause = cause;
        Crashed = true;
        // The body in the snow is not skiing: the HUD and the hints read 0 from here on.
        skierSpeed = 0f;
        if (simpleRagdoll_SR is not null && simpleRagdoll_SR.GoRagdoll())
        {
            ragdoll = simpleRagdoll_SR.FirstRigidBodyTransform();
        }
        else if (kinematicRagdoll_SR is not null)
        {
            kinematicRagdoll_SR.GoRagdoll();
            ragdoll = transform;
        }
        else if (characterRagdoll is not null)
        {
            // That ragdoll falls from the skier's own bones: the fallen body is the skier's transform.
            ragdoll = transform;
        }
    }

    protected override void OnTriggerEnter(Collider other) => Hit(other);

    private void AddScore(int score)
    {
        if (game is not null) game.ScoreBonus += score;
        hudTextPoints?.ShowPoints(score, hudTextDuration);
    }

    private void PlaySound(float currentTilt)
    {
        if (audioSource is null) return;
        if (!audioSource.isPlaying) audioSource.Play();
        audioSource.pitch = 1f + 2f * MathF.Abs(currentTilt);
        audioSource.volume = Math.Clamp(skierSpeed / skierSpeedMaximum, 0f, 1f);
    }

    private void PauseSound()
    {
        if (audioSource is not null && audioSource.isPlaying) audioSource.Pause();
    }

    private void StopSound()
    {
        if (audioSource is not null && audioSource.isPlaying) audioSource.Stop();
    }
}
