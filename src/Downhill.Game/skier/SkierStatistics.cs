/*
 * Totals gather by two routes: event handlers count game-overs and crashes, while LateUpdate polls
 * the skier for jumps, air time, speed and distance. The totals keep growing over runs; the last*
 * fields hold the skier's counters as last seen and go back to zero on a game reset. The report is
 * pulled through a static delegate that reads whichever instance woke last.
 */
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Game.Core;

namespace Downhill.Game.Skiers;

/// <summary>
/// Counts what happened to the skier across runs (distance, jumps, crashes, game-overs) for the
/// headless report. Counting happens on events and once a frame into fields, so it allocates nothing.
/// </summary>
public sealed class SkierStatistics : Component
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action<bool>? cachedOnGameOver;
    private Action? cachedOnGameReset;

    public Skier? skier;
    public int crashes;
    public int gameOvers;
    public int runs;
    public int jumps;
    public int jumpPoints;
    public float maxSpeed;
    public float timeInAirSeconds;
    public float distance;
    public float bestDistance;

    private bool registered;
    private bool runStarted;
    /// <summary>
    /// Baselines for the per-frame deltas: the skier's counters as LateUpdate last read them.
    /// </summary>
    private int lastJumps;
    private int lastJumpPoints;
    private float lastAir;

    private static SkierStatistics? current;
    private static readonly Action<IDictionary<string, object?>> Contributor = Contribute;

    protected override void Awake()
    {
        skier ??= GetComponent<Skier>();
        current = this;
        RunReport.AddContributor(Contributor);
    }

    protected override void OnDestroy()
    {
        // Clear the static reference only if it is still this instance; a newer one may have taken
        // it over in Awake.
        UnRegisterCallBacks();
        if (current == this) current = null;
    }

    protected override void Start() => RegisterCallBacks();
    protected override void OnEnable() => RegisterCallBacks();

    /// <summary>
    /// Called from both OnEnable and Start, so a player state that did not exist at the first call
    /// can still be picked up at the second. The flag keeps a repeated call from subscribing twice,
    /// which would count each event double.
    /// </summary>
    private void RegisterCallBacks()
    {
        if (registered || PlayerState.Instance is null || skier is null) return;
        registered = true;
        PlayerState.Instance.onGameOver += cachedOnGameOver ??= OnGameOver;
        PlayerState.Instance.onGameReset += cachedOnGameReset ??= OnGameReset;
        skier.onCrashedChanged += OnCrashedChanged;
    }

    private void UnRegisterCallBacks()
    {
        if (!registered) return;
        registered = false;
        if (PlayerState.Instance is not null)
        {
            PlayerState.Instance.onGameOver -= cachedOnGameOver ??= OnGameOver;
            PlayerState.Instance.onGameReset -= cachedOnGameReset ??= OnGameReset;
        }
        if (skier is not null) skier.onCrashedChanged -= OnCrashedChanged;
    }

    private void OnGameOver(bool won) => gameOvers++;

    /// <summary>
    /// The baselines must drop to zero along with the skier's counters. With a baseline left at 3
    /// and a counter back at 0, the next frame would take 3 off the total.
    /// </summary>
    private void OnGameReset()
    {
        runStarted = false;
        lastJumps = 0;
        lastJumpPoints = 0;
        lastAir = 0f;
    }

    private void OnCrashedChanged(bool crashed)
    {
        // The event also reports the end of a crash; only the change to true counts.
        if (crashed) crashes++;
    }

    protected override void LateUpdate()
    {
        if (skier is null) return;
        // A run counts from the first frame of actual movement while playing, and once until the
        // next reset, so getting up after a crash does not add another.
        if (!runStarted && PlayerState.Instance?.State == PlayerStates.Playing && !skier.crashed && skier.skierSpeed > 0f)
        {
            runStarted = true;
            runs++;
        }
        // The skier's own counters restart with each run; fold their growth into the totals.
        jumps += skier.jumps - lastJumps;
        jumpPoints += skier.jumpPoints - lastJumpPoints;
        timeInAirSeconds += skier.timeInAirTotal - lastAir;
        lastJumps = skier.jumps;
        lastJumpPoints = skier.jumpPoints;
        lastAir = skier.timeInAirTotal;
        if (skier.skierSpeed > maxSpeed) maxSpeed = skier.skierSpeed;
        // Progress along +Z from the reset position, held at zero when the skier is behind it. It
        // can shrink again, hence the separate best value, which is the one reported.
        distance = MathF.Max(0f, skier.position.Z - skier.positionReset.Z);
        if (distance > bestDistance) bestDistance = distance;
    }

    private static void Contribute(IDictionary<string, object?> into)
    {
        var s = current;
        if (s is null || s.isDestroyed) return;
        into["distance"] = MathF.Round(s.bestDistance, 2);
        into["jumps"] = s.jumps;
        into["jumpPoints"] = s.jumpPoints;
        into["crashes"] = s.crashes;
        into["gameOvers"] = s.gameOvers;
        into["runs"] = s.runs;
        into["maxSpeed"] = MathF.Round(s.maxSpeed, 2);
        into["timeInAirSeconds"] = MathF.Round(s.timeInAirSeconds, 2);
        into["bonus"] = SkiGame.Instance?.ScoreBonus ?? 0;
    }
}
