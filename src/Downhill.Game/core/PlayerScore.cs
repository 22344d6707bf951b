using System.Text;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Storage;
using Downhill.Game.Online;

namespace Downhill.Game.Core;

/// <summary>
/// The score keeper of a scene: the run's score, the end of a run, and the player's progress per
/// scene and level (best score, play count, star thresholds). Menus read everything they show and
/// enforce from here: star ratings, locks, target scores and the stars that open later scenes.
/// Best scores are merged with the online table in both directions whenever they are read.
/// </summary>
public sealed class PlayerScore : CallbackComponent
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action<int, int>? cachedOnLevelChange;
    private Action? cachedResetGame;
    private Action? cachedOnHighscoresRefreshed;

    /// <summary>Upper bound of a believable score, whatever a level's thresholds are.</summary>
    public const int MaxPossibleScoreValue = 11700;

    private static readonly Action<IDictionary<string, object?>> ReportContributor = ReportFigures;

    private readonly HandlerList<int> onScoreChangeHandlers = new();

    public event Action<int>? onScoreChange
    {
        add => onScoreChangeHandlers.Add(value);
        remove => onScoreChangeHandlers.Remove(value);
    }

    private readonly HandlerList<int> onHighScoreChangeHandlers = new();

    public event Action<int>? onHighScoreChange
    {
        add => onHighScoreChangeHandlers.Add(value);
        remove => onHighScoreChangeHandlers.Remove(value);
    }

    /// <summary>The labels listen to it; nothing in the game raises it yet.</summary>
    private readonly HandlerList<int> onScoreMaxChangeHandlers = new();

    public event Action<int>? onScoreMaxChange
    {
        add => onScoreMaxChangeHandlers.Add(value);
        remove => onScoreMaxChangeHandlers.Remove(value);
    }

    private readonly HandlerList onLockedChangeHandlers = new();

    public event Action? onLockedChange
    {
        add => onLockedChangeHandlers.Add(value);
        remove => onLockedChangeHandlers.Remove(value);
    }

    private readonly HandlerList onTargetScoreChangeHandlers = new();

    public event Action? onTargetScoreChange
    {
        add => onTargetScoreChangeHandlers.Add(value);
        remove => onTargetScoreChangeHandlers.Remove(value);
    }

    public int scoreIncrease = 10;
    public int scoreDecrease = 5;
    public int maxLevelsPerScene = 9;
    public int score;
    public bool newHighScore;
    public readonly StringBuilder keyNameStarScore = new(100);

    // The HUD reads best scores and thresholds on every score change, that is every frame of a run.
    // Each key text is made once per scene and level (and star) and handed out again from here, so
    // those reads build no strings.
    private readonly Dictionary<(int scene, int level), string> highScoreKeys = new();
    private readonly Dictionary<(int scene, int level), string> playCountKeys = new();
    private readonly Dictionary<(int scene, int level, int star), string> starScoreKeys = new();

    public PlayerLevel? playerLevelCached;
    public PlayerScene? playerSceneCached;
    public PlayerState? playerStateCached;

    private IHighscoreTable? highscoreTableOverride;
    // The instances the handlers were added to, so they come off the same ones.
    private PlayerLevel? subscribedLevel;
    private PlayerState? subscribedState;
    private IHighscoreTable? subscribedTable;

    // Published in the world, so a new world starts without the old one's.
    public static PlayerScore? Instance
    {
        get => World.Current.Instances.Get<PlayerScore>();
        private set => World.Current.Instances.Set(value);
    }

    /// <summary>
    /// The online table client: the one set here, else the scene's <see cref="HighscoresAzure"/>.
    /// Null when neither exists; best scores are then the local ones only.
    /// </summary>
    public IHighscoreTable? HighscoreTable
    {
        get => highscoreTableOverride ?? HighscoresAzure.Instance;
        set
        {
            var wasRegistered = registered;
            if (wasRegistered) UnRegisterCallBacks();
            highscoreTableOverride = value;
            if (wasRegistered || isActiveAndEnabled) RegisterCallBacks();
        }
    }

    private PlayerLevel? Level
    {
        get
        {
            if (!IsAlive(playerLevelCached)) playerLevelCached = PlayerLevel.Instance;
            return playerLevelCached;
        }
    }

    private PlayerState? StateHolder
    {
        get
        {
            if (!IsAlive(playerStateCached)) playerStateCached = PlayerState.Instance;
            return playerStateCached;
        }
    }

    private PlayerScene? SceneManager => playerSceneCached = CurrentScene.Manager(playerSceneCached);

    private int CurrentSceneNumber => CurrentScene.Number(SceneManager);

    private int CurrentLevelNumber => Level?.GetLevel() ?? PreferenceKeys.DefaultLastLevel;

    protected override void Awake()
    {
        Instance = this;
        RunReport.AddContributor(ReportContributor);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this) Instance = null;
    }

    protected override bool Subscribe()
    {
        var level = PlayerLevel.Instance;
        var state = PlayerState.Instance;
        var table = HighscoreTable;
        if (level is null || state is null || table is null) return false;
        level.onLevelChange += cachedOnLevelChange ??= OnLevelChange;
        state.onGameReset += cachedResetGame ??= ResetGame;
        table.onHighscoresRefreshed += cachedOnHighscoresRefreshed ??= OnHighscoresRefreshed;
        subscribedLevel = level;
        subscribedState = state;
        subscribedTable = table;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (subscribedLevel is not null) subscribedLevel.onLevelChange -= cachedOnLevelChange ??= OnLevelChange;
        if (subscribedState is not null) subscribedState.onGameReset -= cachedResetGame ??= ResetGame;
        if (subscribedTable is not null) subscribedTable.onHighscoresRefreshed -= cachedOnHighscoresRefreshed ??= OnHighscoresRefreshed;
        subscribedLevel = null;
        subscribedState = null;
        subscribedTable = null;
    }

    /// <summary>A new run is being prepared: the run's score starts again from 0.</summary>
    public void ResetGame() => ZeroScore();

    private void OnLevelChange(int newLevel, int oldLevel) => ZeroScore();

    private void OnHighscoresRefreshed() => onHighScoreChangeHandlers.Invoke(GetHighScore());

    private void ZeroScore()
    {
        if (score == 0) return;
        score = 0;
        onScoreChangeHandlers.Invoke(0);
    }

    // ---- Run score -------------------------------------------------------------------------

    public int GetScore() => score;

    /// <summary>Called every frame of a run; raises the change event only when the value moved.</summary>
    public void SetScore(int newScore)
    {
        if (newScore == score) return;
        score = newScore;
        onScoreChangeHandlers.Invoke(newScore);
    }

    public void AdjustScore(int adjustAmount)
    {
        if (adjustAmount == 0) return;
        score += adjustAmount;
        onScoreChangeHandlers.Invoke(score);
    }

    public int IncreaseScore()
    {
        if (scoreIncrease == 0) return 0;
        score += scoreIncrease;
        onScoreChangeHandlers.Invoke(score);
        return scoreIncrease;
    }

    public int DecreaseScore()
    {
        if (scoreDecrease == 0) return 0;
        score -= scoreDecrease;
        onScoreChangeHandlers.Invoke(score);
        return -scoreDecrease;
    }

    /// <summary>Ends the run: saves the score, counts the play, and tells everyone whether it earned a star.</summary>
    public void GameOver()
    {
        SaveScore();
        var key = PlayCountKey(CurrentSceneNumber, CurrentLevelNumber);
        PlayerPrefs.SetInt(key, PlayerPrefs.GetInt(key) + 1);
        PlayerPrefs.Save();
        StateHolder?.GameOver(GetLastStarRating() > 0);
    }

    public int GetLastStarRating() => StarRating(CurrentSceneNumber, CurrentLevelNumber, score);

    public bool GetGameWon() => GetLastStarRating() > 0;

    public bool GetNewHighScore() => newHighScore;

    // ---- Best scores -----------------------------------------------------------------------

    /// <summary>
    /// The best score of a level, merged with the online table: a better online score is kept
    /// locally (and may open the level), a better local one is sent to the table.
    /// </summary>
    public int GetHighScoreForLevel(int scene, int level)
    {
        var key = HighScoreKey(scene, level);
        var local = PlayerPrefs.HasKey(key) ? PlayerPrefs.GetInt(key) : PreferenceKeys.HighScoreAbsent;
        var table = HighscoreTable;
        var online = table?.GetHighscoreBySceneAndLevel(scene, level) ?? PreferenceKeys.HighScoreAbsent;
        if (local < online)
        {
            PlayerPrefs.SetInt(key, online);
            PlayerPrefs.Save();
            // Finished on another device: the level now opens here too.
            if (local < 0 && online >= 0) onLockedChangeHandlers.Invoke();
            return online;
        }
        if (online < local) table?.UpsertScore(scene, level, local);
        return local;
    }

    public int GetHighScoreForLevel(int level) => GetHighScoreForLevel(CurrentSceneNumber, level);

    public int GetHighScore() => GetHighScoreForLevel(CurrentSceneNumber, CurrentLevelNumber);

    /// <summary>Keeps the run's score as the level's best when it beats it.</summary>
    public void SaveScore()
    {
        var scene = CurrentSceneNumber;
        var level = CurrentLevelNumber;
        var previous = GetHighScore();
        SaveScore(scene, level, score);
        if (previous < score)
        {
            newHighScore = true;
            onHighScoreChangeHandlers.Invoke(score);
        }
        else
        {
            newHighScore = false;
        }
    }

    private void SaveScore(int scene, int level, int value)
    {
        if (GetHighScoreForLevel(scene, level) >= value) return;
        PlayerPrefs.SetInt(HighScoreKey(scene, level), value);
        PlayerPrefs.Save();
    }

    public int GetPlayCount() => PlayerPrefs.GetInt(PlayCountKey(CurrentSceneNumber, CurrentLevelNumber));

    // ---- Stars and thresholds --------------------------------------------------------------

    /// <summary>Offers a star threshold for the current level; the first one stored stays.</summary>
    public void SetStarScore(int starNumber, int starScore)
    {
        var key = StarScoreKey(CurrentSceneNumber, CurrentLevelNumber, starNumber);
        if (!PlayerPrefs.HasKey(key))
        {
            PlayerPrefs.SetInt(key, starScore);
            PlayerPrefs.Save();
        }
        onTargetScoreChangeHandlers.Invoke();
    }

    public int GetStarScore(int scene, int level, int starNumber)
    {
        var key = StarScoreKey(scene, level, starNumber);
        return PlayerPrefs.HasKey(key) ? PlayerPrefs.GetInt(key) : PreferenceKeys.StarScoreAbsent;
    }

    public int GetStarScore(int starNumber) => GetStarScore(CurrentSceneNumber, CurrentLevelNumber, starNumber);

    public int GetMaxScoreForLevel(int scene, int level) => GetStarScore(scene, level, 3);

    public int GetMaxScoreForLevel(int level) => GetMaxScoreForLevel(CurrentSceneNumber, level);

    public int GetMaxScore() => GetMaxScoreForLevel(CurrentSceneNumber, CurrentLevelNumber);

    public int GetMinWinScore() => GetStarScore(1);

    public int MaxPossibleScore(int scene, int level) => MaxPossibleScoreValue;

    /// <summary>Stars a score earns on a level: each threshold reached in turn adds one.</summary>
    public int StarRating(int scene, int level, int value)
    {
        if (value < GetStarScore(scene, level, 1)) return 0;
        if (value < GetStarScore(scene, level, 2)) return 1;
        if (value < GetStarScore(scene, level, 3)) return 2;
        return 3;
    }

    /// <summary>0..3 stars for an open level, -1 for a locked one, -2 beyond the scene's last level.</summary>
    public int GetHighStarRatingForLevel(int scene, int level)
    {
        var best = GetHighScoreForLevel(scene, level);
        var rating = StarRating(scene, level, best);
        if (level < 2 || best >= 0) return rating;
        if (GetHighStarRatingForLevel(scene, level - 1) <= 0) rating = -1;
        var levels = Level;
        if (levels is not null && scene == CurrentSceneNumber && level > levels.GetMaxLevel()) return -2;
        return rating;
    }

    public int GetHighStarRatingForLevel(int level) => GetHighStarRatingForLevel(CurrentSceneNumber, level);

    public int GetHighStarRatingForLevel() => GetHighStarRatingForLevel(CurrentSceneNumber, CurrentLevelNumber);

    /// <summary>The score to aim for next on the current level.</summary>
    public int GetTargetScore()
    {
        var t3 = GetMaxScore();
        if (t3 < 1) return 0;
        var best = GetHighScore();
        if (best >= t3)
        {
            var table = HighscoreTable;
            return table is not null ? table.GetNextScoreOnLeaderboard(best) : best;
        }
        if (best > GetStarScore(2)) return t3;
        if (best > GetStarScore(1)) return GetStarScore(2);
        return GetStarScore(1);
    }

    // ---- Scenes ----------------------------------------------------------------------------

    /// <summary>Stars collected in a scene (local best scores only), or -1 while the scene is locked.</summary>
    public int GetStarRatingForScene(int scene)
    {
        var sum = 0;
        var testMode = CurrentScene.TestMode(SceneManager);
        for (var level = 1; level <= maxLevelsPerScene; level++)
        {
            var key = HighScoreKey(scene, level);
            if (PlayerPrefs.HasKey(key))
            {
                sum += StarRating(scene, level, PlayerPrefs.GetInt(key));
            }
            else if (!testMode)
            {
                break;
            }
        }
        if (sum > 0) return sum;
        if (scene <= 1 || GetStarsNeededToUnlockScene(scene) < 1 || GetHighStarRatingForLevel(scene - 1, maxLevelsPerScene) >= 1) return sum;
        return -1;
    }

    public int GetStarsTotalToUnlockScene(int scene) => scene switch
    {
        2 => 15,
        3 => 36,
        4 => 60,
        _ => 0,
    };

    /// <summary>Stars of the earlier playing scenes, each locked scene counting 0.</summary>
    public int GetStarsCurrentToUnlockScene(int scene)
    {
        if (scene < 2 || scene > 4) return 0;
        var sum = 0;
        for (var earlier = 1; earlier < scene; earlier++) sum += Math.Max(0, GetStarRatingForScene(earlier));
        return sum;
    }

    public int GetStarsNeededToUnlockScene(int scene) =>
        Math.Max(0, GetStarsTotalToUnlockScene(scene) - GetStarsCurrentToUnlockScene(scene));

    // ---- Unlocking -------------------------------------------------------------------------

    /// <summary>Marks the current level finished (a best score of at least 0).</summary>
    public void UnlockLevel()
    {
        ZeroScore();
        SaveScore();
        onLockedChangeHandlers.Invoke();
    }

    /// <summary>Marks the next level of the scene finished so that it opens.</summary>
    public void UnlockNextLevel()
    {
        var level = CurrentLevelNumber;
        var max = Level?.GetMaxLevel() ?? 0;
        if (level > max) return;
        SaveScore(CurrentSceneNumber, level + 1, 0);
        onLockedChangeHandlers.Invoke();
    }

    // ---- Preference keys --------------------------------------------------------------------

    private string HighScoreKey(int scene, int level)
    {
        if (!highScoreKeys.TryGetValue((scene, level), out var key))
        {
            key = PreferenceKeys.HighScore(scene, level);
            highScoreKeys.Add((scene, level), key);
        }
        return key;
    }

    private string PlayCountKey(int scene, int level)
    {
        if (!playCountKeys.TryGetValue((scene, level), out var key))
        {
            key = PreferenceKeys.PlayCount(scene, level);
            playCountKeys.Add((scene, level), key);
        }
        return key;
    }

    private string StarScoreKey(int scene, int level, int star)
    {
        if (!starScoreKeys.TryGetValue((scene, level, star), out var key))
        {
            key = PreferenceKeys.StarScore(keyNameStarScore, scene, level, star);
            starScoreKeys.Add((scene, level, star), key);
        }
        return key;
    }

    /// <summary>Nothing raises this yet; it exists for the labels that show a maximum.</summary>
    internal void RaiseScoreMaxChange(int newScoreMax) => onScoreMaxChangeHandlers.Invoke(newScoreMax);

    private static void ReportFigures(IDictionary<string, object?> into)
    {
        var keeper = Instance;
        if (keeper is null || keeper.isDestroyed) return;
        into["score"] = keeper.score;
        into["bestScore"] = keeper.GetHighScore();
        into["playCount"] = keeper.GetPlayCount();
        into["stars"] = keeper.GetHighStarRatingForLevel();
        // Every level's rating in this scene (index = level): -1 locked, 0..3 stars, -2 beyond the last.
        var scene = keeper.CurrentSceneNumber;
        var ratings = new int[keeper.maxLevelsPerScene + 1];
        for (var level = 0; level < ratings.Length; level++) ratings[level] = keeper.GetHighStarRatingForLevel(scene, level);
        into["levelRatings"] = ratings;
        // The scene's own figures may already say where the game is; those win.
        var levels = PlayerLevel.Instance;
        into.TryAdd("level", levels?.GetLevel() ?? keeper.CurrentLevelNumber);
        into.TryAdd("loadingProgress", levels?.LoadingProgress ?? 1f);
    }
}
