using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Game.Core;
using Downhill.Game.Course;
using Downhill.Game.Skiers;

namespace Downhill.Game.Enemies;

/// <summary>
/// Counts what the chasers did, for the run report: animals spawned on the course and shot dead,
/// crashes an animal caused, and the seconds the skier spent out beyond the course's side band.
/// Counting is done in fields on events and once a frame, so it allocates nothing.
/// </summary>
public sealed class EnemyStatistics : Component
{
    public int enemiesSpawned;
    public int enemiesKilled;
    public int crashesByEnemy;
    public float outOfBoundsSeconds;
    public SkiGame? game;

    private Skier? subscribed;
    private readonly Action<IDictionary<string, object?>> contributor;

    public EnemyStatistics()
    {
        contributor = Contribute;
    }

    public static EnemyStatistics? Instance
    {
        get => World.Current.Instances.Get<EnemyStatistics>();
        private set => World.Current.Instances.Set(value);
    }

    protected override void Awake()
    {
        Instance = this;
        RunReport.AddContributor(contributor);
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null) subscribed.onCrashedChanged -= OnSkierCrashed;
        subscribed = null;
        RunReport.RemoveContributor(contributor);
        if (Instance == this) Instance = null;
    }

    /// <summary>An item set placed an animal on the course.</summary>
    public static void Spawned()
    {
        if (Instance is { } s) s.enemiesSpawned++;
    }

    /// <summary>An animal's health ran out.</summary>
    public static void Killed()
    {
        if (Instance is { } s) s.enemiesKilled++;
    }

    /// <summary>Whether a crash of this cause was an animal's doing.</summary>
    public static bool ByEnemy(CrashCause cause) => cause is CrashCause.Bear or CrashCause.Boar or CrashCause.Wolf or CrashCause.Tiger or CrashCause.Animal or CrashCause.Alien;

    protected override void Update()
    {
        game ??= SkiGame.Instance;
        var skier = game?.skier;
        if (skier != subscribed)
        {
            if (subscribed is not null) subscribed.onCrashedChanged -= OnSkierCrashed;
            subscribed = skier;
            if (skier is not null) skier.onCrashedChanged += OnSkierCrashed;
        }
        if (skier is null || skier.crashed || PlayerState.Instance?.State != PlayerStates.Playing) return;
        if (PlayerLevel.Instance is { Loading: true }) return;
        var row = SkiCourse.Instance?.WaypointAt(skier.position.Z);
        if (row is not null && TigersOutOfBounds.IsOutOfBounds(row, skier.position.X, out _)) outOfBoundsSeconds += Time.deltaTime;
    }

    private void OnSkierCrashed(bool crashed)
    {
        if (crashed && subscribed is not null && ByEnemy(subscribed.crashCause)) crashesByEnemy++;
    }

    private void Contribute(IDictionary<string, object?> into)
    {
        into["enemiesSpawned"] = enemiesSpawned;
        into["enemiesKilled"] = enemiesKilled;
        into["crashesByEnemy"] = crashesByEnemy;
        into["outOfBoundsSeconds"] = MathF.Round(outOfBoundsSeconds, 2);
    }
}
