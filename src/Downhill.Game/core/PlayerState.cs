using Downhill.Engine;

namespace Downhill.Game.Core;

/// <summary>
/// Holds the game state and is the hub of the run's events. It decides nothing itself: screens
/// set the state when they are shown, buttons and the score keeper raise the events.
/// </summary>
public sealed class PlayerState : Component
{
    private const float AnalyticsIntervalSeconds = 60f;

    // Published in the world, so a new world starts without the old one's.
    public static PlayerState? Instance
    {
        get => World.Current.Instances.Get<PlayerState>();
        private set => World.Current.Instances.Set(value);
    }

    public float AnalyticsLastSubmitTime;
    public PlayerStates state = PlayerStates.Undefined;

    private readonly HandlerList<bool> onGameOverHandlers = new();

    public event Action<bool>? onGameOver
    {
        add => onGameOverHandlers.Add(value);
        remove => onGameOverHandlers.Remove(value);
    }

    private readonly HandlerList onGameResetHandlers = new();

    public event Action? onGameReset
    {
        add => onGameResetHandlers.Add(value);
        remove => onGameResetHandlers.Remove(value);
    }

    private readonly HandlerList onGamePlayingHandlers = new();

    public event Action? onGamePlaying
    {
        add => onGamePlayingHandlers.Add(value);
        remove => onGamePlayingHandlers.Remove(value);
    }

    private readonly HandlerList onGamePauseHandlers = new();

    public event Action? onGamePause
    {
        add => onGamePauseHandlers.Add(value);
        remove => onGamePauseHandlers.Remove(value);
    }

    private readonly HandlerList onGameResumeHandlers = new();

    public event Action? onGameResume
    {
        add => onGameResumeHandlers.Add(value);
        remove => onGameResumeHandlers.Remove(value);
    }

    private readonly HandlerList<PlayerStates> onStateChangeHandlers = new();

    public event Action<PlayerStates>? onStateChange
    {
        add => onStateChangeHandlers.Add(value);
        remove => onStateChangeHandlers.Remove(value);
    }

    public PlayerStates State
    {
        get => state;
        set
        {
            if (value == state) return;
            state = value;
            if (state == PlayerStates.Playing) onGamePlayingHandlers.Invoke();
            // A handler of onGamePlaying may have moved the state on; act on where it is now.
            if (state == PlayerStates.Paused)
            {
                Time.timeScale = 0f;
            }
            else if (Time.timeScale < 1f)
            {
                Time.timeScale = 1f;
            }
            onStateChangeHandlers.Invoke(state);
        }
    }

    public bool AnalyticsSubmitDue => MathF.Abs(Time.realtimeSinceStartup - AnalyticsLastSubmitTime) > AnalyticsIntervalSeconds;

    protected override void Awake()
    {
        Instance = this;
        AnalyticsLastSubmitTime = Time.realtimeSinceStartup;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void GameOver(bool won) => onGameOverHandlers.Invoke(won);
    public void ResetGame() => onGameResetHandlers.Invoke();
    public void PauseGame() => onGamePauseHandlers.Invoke();
    public void ResumeGame() => onGameResumeHandlers.Invoke();

    public void AnalyticsSubmitQueueNow() => AnalyticsLastSubmitTime = Time.realtimeSinceStartup;

    public void AnalyticsSubmitQueueIfDue()
    {
        if (AnalyticsSubmitDue) AnalyticsSubmitQueueNow();
    }
}
