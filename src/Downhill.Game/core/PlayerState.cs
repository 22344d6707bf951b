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

    public event Action<bool>? onGameOver;
    public event Action? onGameReset;
    public event Action? onGamePlaying;
    public event Action? onGamePause;
    public event Action? onGameResume;
    public event Action<PlayerStates>? onStateChange;

    public PlayerStates State
    {
        get => state;
        set
        {
            if (value == state) return;
            state = value;
            if (state == PlayerStates.Playing) onGamePlaying?.Invoke();
            // A handler of onGamePlaying may have moved the state on; act on where it is now.
            if (state == PlayerStates.Paused)
            {
                Time.timeScale = 0f;
            }
            else if (Time.timeScale < 1f)
            {
                Time.timeScale = 1f;
            }
            onStateChange?.Invoke(state);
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

    public void GameOver(bool won) => onGameOver?.Invoke(won);
    public void ResetGame() => onGameReset?.Invoke();
    public void PauseGame() => onGamePause?.Invoke();
    public void ResumeGame() => onGameResume?.Invoke();

    public void AnalyticsSubmitQueueNow() => AnalyticsLastSubmitTime = Time.realtimeSinceStartup;

    public void AnalyticsSubmitQueueIfDue()
    {
        if (AnalyticsSubmitDue) AnalyticsSubmitQueueNow();
    }
}
