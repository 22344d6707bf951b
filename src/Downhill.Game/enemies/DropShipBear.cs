using System.Numerics;

namespace Downhill.Game.Enemies;

/// <summary>
/// The bear that heralds the dropship: it walks to its stand point and starts the music there,
/// rears up, settles and waits; at 9 s of music it roars and runs off to its stop point. It never
/// chases the skier.
/// </summary>
public sealed class DropShipBear : EnemyBase
{
    public const float ArrivalDistance = 0.5f;
    public const float RoarTime = 9f;

    public DropShipMusic? dropShipMusic;
    public Engine.Transform? startPosition;
    public Engine.Transform? standPosition;
    public Engine.Transform? stopPosition;

    protected override void Start()
    {
        base.Start();
        audioSource ??= GetComponent<Engine.Audio.AudioSource>();
        if (startPosition is not null)
        {
            _transform.SetPositionAndRotation(startPosition.position, startPosition.rotation);
            position = _transform.position;
            rotation = targetRotation = _transform.rotation;
        }
        if (standPosition is not null) targetPosition = standPosition.position;
        SetClip(EnemyClips.PostAttackMove, 1f, 1f);
    }

    private float MusicTime => dropShipMusic is null ? -1f : dropShipMusic.TimeStamp;

    protected override void Update()
    {
        needsReset = true;
        position = _transform.position;
        switch (currentAnimation)
        {
            case EnemyClips.PostAttackMove:
                if (Flat(targetPosition - position) <= ArrivalDistance)
                {
                    if (dropShipMusic is not null && !dropShipMusic.Playing) dropShipMusic.Play(0f);
                    SetClip(EnemyClips.Introduction, 1f, 0.5f);
                }
                break;
            case EnemyClips.Introduction:
                if (AnimationStopped && MusicTime >= 0f) SetClip(EnemyClips.Introduction2, 1f, 1f);
                break;
            case EnemyClips.Introduction2:
                if (AnimationStopped) SetClip(EnemyClips.Rest, 0f, 1f);
                break;
            case EnemyClips.Rest:
                if (MusicTime >= RoarTime)
                {
                    audioSource?.Play();
                    SetClip(EnemyClips.Reaction, 0f, 1f);
                }
                break;
            case >= EnemyClips.Attack1 and <= EnemyClips.Reaction:
                if (AnimationStopped)
                {
                    SetClip(EnemyClips.Chase, 2f, 1f);
                    if (stopPosition is not null) targetPosition = stopPosition.position;
                }
                break;
        }
        UpdateAvoidTransform();
        UpdateAvoidRotation();
    }

    // Arrival is judged on the ground plane; the stand point's height is the ground's, not the bear's.
    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
