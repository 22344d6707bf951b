using System.Globalization;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Web;
using Downhill.Game.Core;

namespace Downhill.Game.Online;

/// <summary>
/// Client of the "AllTimeHighscores" table: the player's own best scores (merged with the device's
/// by the score keeper), the leaderboard of the current scene and level, and the upload of a new
/// best score with its proof. Every request is paced by a hold-off timer counted down each frame;
/// signed out, nothing is sent and the player has no online score.
/// </summary>
public sealed class HighscoresAzure : TableClient, IHighscoreTable
{
    public const int NoScore = -1;
    public const string TableName = "AllTimeHighscores";
    public const float RequestHoldOff = 30f;
    public const float ErrorHoldOff = 5f;
    public const float RereadAfter = 300f;
    public const int LeaderboardRows = 50;

    public List<HighscoreDataModel> _scoresLeaderboard = new();
    public bool refreshLeaderboard;
    public float leaderboardPending;
    public List<HighscoreDataModel> _scoresHighscores = new();
    public bool refreshHighscores = true;
    public float highscoresPending;
    public float highscoresTimeSinceRefresh;
    public float upsertPending;
    /// <summary>The proof's separators; the service must use the same ones.</summary>
    public string proofSeparators = ChangeIdProof.DefaultSeparators;

    private bool pendingNoticeLogged;

    /// <summary>"Prior upsert still pending" notices counted instead of logged again.</summary>
    public int repeatedPendingNotices { get; private set; }

    /// <summary>Raised when the player's rows arrive from the table; never while signed out.</summary>
    public event Action? onHighscoresRefreshed;
    /// <summary>Raised when a leaderboard read succeeded.</summary>
    public event Action? onLeaderboardRefreshed;

    // Published in the world, so a new world starts without the old one's.
    private static HighscoresAzure? instance
    {
        get => World.Current.Instances.Get<HighscoresAzure>();
        set => World.Current.Instances.Set(value);
    }

    /// <summary>The most recently created instance while it lives, without searching the scenes (for per-frame use).</summary>
    internal static HighscoresAzure? Live => instance is { } i && IsAlive(i) ? i : null;

    public static HighscoresAzure? Instance
    {
        get
        {
            if (Live is { } live) return live;
            instance = GameObject.FindObjectOfType<HighscoresAzure>();
            return instance;
        }
    }

    /// <summary>Score uploads answered with success since the world began (for the run report).</summary>
    public int upsertsSucceeded { get; private set; }

    public int LeaderboardCount => _scoresLeaderboard.Count;

    public HighscoreDataModel? GetLeaderboardByIndex(int index) =>
        index >= 0 && index < _scoresLeaderboard.Count ? _scoresLeaderboard[index] : null;

    protected override void Awake()
    {
        instance = this;
        _scoresLeaderboard = new List<HighscoreDataModel>();
        _scoresHighscores = new List<HighscoreDataModel>();
        refreshHighscores = true;
    }

    protected override bool SignedOutIsWarning => true;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    protected override void Pace(float dt)
    {
        var loggedIn = IsLoggedIn;
        if (refreshLeaderboard && loggedIn && Due(ref refreshLeaderboard, ref leaderboardPending, dt)) ReadLeaderboard();
        if (refreshHighscores && loggedIn)
        {
            if (Due(ref refreshHighscores, ref highscoresPending, dt)) ReadHighscores();
        }
        else
        {
            highscoresTimeSinceRefresh += dt;
        }
        if (upsertPending > 0f) upsertPending -= dt;
    }

    public void RefreshHighscores() => refreshHighscores = true;

    public void RefreshLeaderboard() => refreshLeaderboard = true;

    public void ReadHighscores()
    {
        if (SignedInClientOrNotice("ReadHighscores") is not { } client) return;
        var query = new TableQuery()
            .Where("userId eq '" + client.userId + "'")
            .OrderBy("scene").OrderBy("level")
            .Select("scene,level,score");
        highscoresPending = RequestHoldOff;
        client.Query(TableName, query, OnReadHighscoresCompleted);
    }

    public void ReadLeaderboard()
    {
        if (SignedInClientOrNotice("ReadLeaderboard") is not { } client) return;
        var (scene, level) = CurrentLevel();
        client.Query(TableName, LeaderboardQuery(scene, level), result => OnReadLeaderboardCompleted(result, scene, level));
        leaderboardPending = RequestHoldOff;
    }

    /// <summary>The scene and level whose leaderboard is read now.</summary>
    public static (int scene, int level) CurrentLevel() =>
        (CurrentScene.Number(PlayerScene.Instance), PlayerLevel.Instance?.GetLevel() ?? PreferenceKeys.DefaultLastLevel);

    /// <summary>The scene and level the leaderboard rows were read for; -1 while no read has filled them.</summary>
    public int leaderboardScene { get; private set; } = -1;
    public int leaderboardLevel { get; private set; } = -1;

    /// <summary>
    /// False when the rows came from a read made for another scene or level: the player moved on
    /// while it was under way, and the read of the new level follows it.
    /// </summary>
    public bool LeaderboardIsFor(int scene, int level) => leaderboardLevel < 0 || (leaderboardScene == scene && leaderboardLevel == level);

    /// <summary>The leaderboard read of a scene and level: best first, equal scores by the earlier update.</summary>
    public static TableQuery LeaderboardQuery(int scene, int level) => new TableQuery()
        .Where(string.Create(CultureInfo.InvariantCulture, $"scene eq '{scene}' and level eq '{level}'"))
        .OrderByDescending("score").OrderBy("updatedAt")
        .Take(LeaderboardRows)
        .Select("scene,level,score,facebookId");

    private void OnReadHighscoresCompleted(WebRequestResult result)
    {
        highscoresTimeSinceRefresh = 0f;
        var rows = ReadScores(result, "OnReadHighscoresCompleted", ref highscoresPending);
        if (rows is null) return;
        _scoresHighscores = WithoutMissingRows(rows, int.MaxValue);
        highscoresPending = 0f;
        onHighscoresRefreshed?.Invoke();
    }

    private void OnReadLeaderboardCompleted(WebRequestResult result, int scene, int level)
    {
        var rows = ReadScores(result, "OnReadLeaderboardCompleted", ref leaderboardPending);
        if (rows is null) return;
        // The service is asked for 50 rows; one that sends more still does not grow the board.
        _scoresLeaderboard = WithoutMissingRows(rows, LeaderboardRows);
        leaderboardScene = scene;
        leaderboardLevel = level;
        leaderboardPending = 0f;
        onLeaderboardRefreshed?.Invoke();
    }

    // Both score reads fail the same way: a lost login waits for the next one, a bad reply backs off.
    private HighscoreDataModel?[]? ReadScores(WebRequestResult result, string caller, ref float pending)
    {
        if (SignedOutNotice(caller))
        {
            pending = 0f;
            return null;
        }
        var response = OnlineJson.Read(result, OnlineJsonContext.Default.HighscoreDataModelArray);
        if (response.isError || response.data is null)
        {
            Log.Warning(caller + ": Read Error Status:" + response.StatusName + " Url: " + response.url);
            pending = ErrorHoldOff;
            return null;
        }
        Log.Info(caller + ": " + response.url + " data: " + response.content);
        return response.data;
    }

    private static List<HighscoreDataModel> WithoutMissingRows(HighscoreDataModel?[] rows, int limit)
    {
        var list = new List<HighscoreDataModel>(Math.Min(rows.Length, limit));
        foreach (var row in rows)
        {
            if (list.Count >= limit) break;
            if (row is not null) list.Add(row);
        }
        return list;
    }

    /// <summary>A new row for a score: revision 1, the player's identity id and the proof.</summary>
    public HighscoreDataModel GetScore(int scene, int level, int score)
    {
        var facebookId = PlayerFacebook.Instance?.userId ?? "";
        return new HighscoreDataModel
        {
            revision = 1,
            scene = scene,
            level = level,
            score = score,
            facebookId = facebookId,
            testData = "false",
            changeId = ChangeIdProof.Compute(facebookId, scene, level, score, proofSeparators),
        };
    }

    public bool Validate(HighscoreDataModel row) => Validate(row, true);

    private static bool Validate(HighscoreDataModel row, bool log)
    {
        var max = PlayerScore.Instance?.MaxPossibleScore(row.scene, row.level) ?? 0;
        if (max <= 0)
        {
            if (!log) return false;
            Log.Warning("HighscoreAzure::Validate: MaxPossibleScore not set yet, maxScore = " + max.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        if (row.score >= 0 && row.score <= max) return true;
        if (!log) return false;
        Log.Error(string.Create(CultureInfo.InvariantCulture, $"HighscoreAzure::Validate: Error, player score ({row.score}) should be 0 <= and <= {max}"));
        return false;
    }

    public void UpsertScore(int scene, int level, int score)
    {
        var client = SignedInClient();
        if (client is null) return;
        var current = GetHighscoreBySceneAndLevel(scene, level);
        if (current >= score)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"UpsertScore: score ({score}) <= current high score ({current}), returning ..."));
            return;
        }
        if (upsertPending > 0f)
        {
            // The score keeper asks on every best-score read, every frame of a screen: the line is
            // written once per hold-off and the rest are counted.
            if (!pendingNoticeLogged)
            {
                pendingNoticeLogged = true;
                Log.Info("UpsertScore: Prior upsert still pending, returning ...");
            }
            else
            {
                repeatedPendingNotices++;
            }
            return;
        }
        var row = GetScore(scene, level, score);
        if (!Validate(row)) return;
        upsertPending = RequestHoldOff;
        pendingNoticeLogged = false;
        SendUpsert(client, row);
    }

    // Apart from UpsertScore, which the score keeper calls on every best-score read: a lambda there
    // would make its captured state on every call, sent or not.
    private void SendUpsert(TableServiceClient client, HighscoreDataModel row) =>
        client.Insert(TableName, row.ToBody(), result => OnUpsertCompleted(result, row));

    private void OnUpsertCompleted(WebRequestResult result, HighscoreDataModel sent)
    {
        if (SignedOutNotice("OnUpsertCompleted"))
        {
            upsertPending = 0f;
            return;
        }
        var response = OnlineJson.Read(result, OnlineJsonContext.Default.HighscoreDataModel);
        if (response.isError || response.data is null)
        {
            Log.Warning("Upsert Error Status: " + response.StatusName + " Url: " + response.url);
            if (response.statusCode == 409)
            {
                Log.Info("Requesting highscores refresh since client does not have updated highscores from server");
                refreshHighscores = true;
            }
            upsertPending = ErrorHoldOff;
            return;
        }
        var row = response.data;
        Log.Info("OnUpsertCompleted: " + response.content + " status code:" + response.StatusName + " data:" + row);
        upsertsSucceeded++;
        SetHighscore(row);
        upsertPending = 0f;
        refreshLeaderboard = true;
    }

    public void UpdateScore(int scene, int level, int score)
    {
        if (SignedInClientOrNotice("UpdateScore") is not { } client) return;
        var row = GetScore(scene, level, score);
        if (!Validate(row)) return;
        client.Update(TableName, row.id, row.ToBody(), result =>
        {
            if (SignedOutNotice("OnUpdateScoreCompleted")) return;
            var response = OnlineJson.Read(result, OnlineJsonContext.Default.HighscoreDataModel);
            if (response.isError) Log.Warning("OnUpdateScoreCompleted: Update Error Status:" + response.StatusName + " " + response.errorMessage + " Url: " + response.url);
            else Log.Info("OnUpdateItemCompleted: " + response.content);
        });
    }

    public void InsertScore(int scene, int level, int score)
    {
        if (SignedInClientOrNotice("InsertScore") is not { } client) return;
        var row = GetScore(scene, level, score);
        if (!Validate(row)) return;
        client.Insert(TableName, row.ToBody(), result =>
        {
            if (SignedOutNotice("OnInsertCompleted")) return;
            var response = OnlineJson.Read(result, OnlineJsonContext.Default.HighscoreDataModel);
            if (!response.isError && response.statusCode == 201)
            {
                Log.Info("OnInsertItemCompleted: " + response.content + " status code:" + response.StatusName + " data:" + response.data);
                refreshLeaderboard = true;
            }
            else
            {
                Log.Warning("Insert Error Status:" + response.StatusName + " Url: " + response.url);
            }
        });
    }

    /// <summary>Merges a row into the own rows: a higher score raises the stored one, a new level is appended.</summary>
    public void SetHighscore(HighscoreDataModel row)
    {
        for (var i = 0; i < _scoresHighscores.Count; i++)
        {
            var own = _scoresHighscores[i];
            if (own.scene != row.scene || own.level != row.level) continue;
            if (row.score > own.score) own.score = row.score;
            return;
        }
        _scoresHighscores.Add(row);
    }

    public int GetHighscoreBySceneAndLevel(int scene, int level)
    {
        if (!IsLoggedIn) return NoScore;
        for (var i = 0; i < _scoresHighscores.Count; i++)
        {
            var row = _scoresHighscores[i];
            if (row.scene != scene || row.level != level) continue;
            // Read on every frame of a screen: a row is reported invalid once, then skipped quietly.
            if (Validate(row, !row.invalidReported)) return row.score;
            row.invalidReported = true;
        }
        return NoScore;
    }

    public int GetNextScoreOnLeaderboard(int score)
    {
        for (var i = _scoresLeaderboard.Count - 1; i >= 0; i--)
        {
            if (_scoresLeaderboard[i].score > score) return _scoresLeaderboard[i].score;
        }
        return score;
    }

    /// <summary>The player's place on the current leaderboard (1 is the top), or 0 when not on it.</summary>
    public int GetRankOnLeaderboard(string? facebookId)
    {
        if (string.IsNullOrEmpty(facebookId)) return 0;
        for (var i = 0; i < _scoresLeaderboard.Count; i++)
        {
            if (_scoresLeaderboard[i].facebookId == facebookId) return i + 1;
        }
        return 0;
    }

    protected override void OnStateChange(PlayerStates state)
    {
        if (state != PlayerStates.Playing && highscoresTimeSinceRefresh > RereadAfter) refreshHighscores = true;
    }

    protected override void OnLoginChange()
    {
        if (!IsLoggedIn) Initialize();
    }

    public void Initialize()
    {
        refreshLeaderboard = false;
        leaderboardPending = 0f;
        _scoresLeaderboard = new List<HighscoreDataModel>();
        leaderboardScene = -1;
        leaderboardLevel = -1;
        highscoresPending = 0f;
        highscoresTimeSinceRefresh = 0f;
        refreshHighscores = true;
        upsertPending = 0f;
        _scoresHighscores = new List<HighscoreDataModel>();
    }
}
