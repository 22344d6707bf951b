using Downhill.Engine;
using Downhill.Engine.Audio;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Scenes;

namespace Downhill.Game.Ui;

/// <summary>
/// Plays the short cues of menus and play. It watches rather than listens: the UI's click and focus
/// counts, the skier's time in the air, the run's bonus points and its stars, each compared with
/// what it saw last frame, so it needs no handler on any manager and survives scene changes under
/// the persistent root. Each cue has its own source, so a chime does not cut off a click.
/// </summary>
public sealed class SoundCues : Component
{
    /// <summary>Seconds in the air before a flight counts as a jump (a bump's hop stays quiet).</summary>
    public float jumpAfterSeconds = 0.15f;

    public AudioSource? menuMove;
    public AudioSource? menuChoose;
    public AudioSource? jump;
    public AudioSource? landing;
    public AudioSource? points;
    public AudioSource? star;
    public AudioSource? unlock;

    private int seenClicks;
    private int seenFocusMoves;
    private bool flying;
    private int seenBonus;
    private int seenStars;
    private bool nextWasLocked;
    private bool wasPlaying;

    protected override void Awake()
    {
        menuMove = Source(GameSounds.MenuMove, 0.5f);
        menuChoose = Source(GameSounds.MenuChoose, 0.7f);
        jump = Source(GameSounds.Jump, 0.6f);
        landing = Source(GameSounds.Landing, 0.8f);
        points = Source(GameSounds.Points, 0.6f);
        star = Source(GameSounds.Star, 0.8f);
        unlock = Source(GameSounds.Unlock, 0.9f);
        seenClicks = UiSystem.clickCount;
        seenFocusMoves = UiSystem.focusMoveCount;
    }

    protected override void Start()
    {
        // Each source gets its voice now, while the game starts, rather than at its first cue mid-run.
        foreach (var source in new[] { menuMove, menuChoose, jump, landing, points, star, unlock })
        {
            if (source is not null) source.time = 0f;
        }
    }

    private AudioSource Source(AudioClip clip, float volume)
    {
        var source = gameObject.AddComponent<AudioSource>();
        source.clip = clip;
        source.volume = volume;
        source.playOnAwake = false;
        // Menus are heard while the game is paused too.
        source.ignoreListenerPause = true;
        return source;
    }

    protected override void LateUpdate()
    {
        MenuCues();
        RunCues();
    }

    private void MenuCues()
    {
        // A click usually moves the focus too (a new screen); the choice is the one to hear.
        var clicks = UiSystem.clickCount;
        var moves = UiSystem.focusMoveCount;
        if (clicks != seenClicks) menuChoose?.Play();
        else if (moves != seenFocusMoves) menuMove?.Play();
        seenClicks = clicks;
        seenFocusMoves = moves;
    }

    private void RunCues()
    {
        var game = SkiGame.Instance;
        var skier = game?.skier;
        var keeper = PlayerScore.Instance;
        var playing = PlayerState.Instance?.State == PlayerStates.Playing;
        if (game is null || skier is null || keeper is null || !playing)
        {
            flying = false;
            wasPlaying = false;
            return;
        }
        if (!wasPlaying)
        {
            // Play begins or resumes: what is already there is no news.
            wasPlaying = true;
            seenBonus = game.ScoreBonus;
            seenStars = keeper.GetLastStarRating();
            if (keeper.GetScore() == 0) nextWasLocked = NextLevelLocked(keeper);
        }

        if (!flying && !skier.crashed && skier.inAirTime >= jumpAfterSeconds)
        {
            flying = true;
            jump?.Play();
        }
        else if (flying && (skier.inAirTime <= 0f || skier.crashed))
        {
            flying = false;
            if (!skier.crashed) landing?.Play();
        }

        var bonus = game.ScoreBonus;
        if (bonus > seenBonus) points?.Play();
        seenBonus = bonus;

        var stars = keeper.GetLastStarRating();
        if (stars > seenStars)
        {
            // The first star of a run that opens the next level is news of its own.
            if (stars == 1 && nextWasLocked)
            {
                nextWasLocked = false;
                unlock?.Play();
            }
            else
            {
                star?.Play();
            }
        }
        seenStars = stars;
    }

    private static bool NextLevelLocked(PlayerScore keeper)
    {
        var levels = PlayerLevel.Instance;
        if (levels is null) return false;
        var next = levels.GetLevel() + 1;
        return next <= levels.GetMaxLevel() && keeper.GetHighStarRatingForLevel(next) == -1;
    }
}
