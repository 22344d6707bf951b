using Downhill.Engine;

namespace Downhill.Game.Online;

/// <summary>
/// Client of the online high-score table. Nobody can sign in yet, so it answers as a signed-out
/// client does: no online score (-1), nothing is sent, and the leaderboard has nothing above a score.
/// </summary>
public sealed class HighscoresAzure : Component, IHighscoreTable
{
    public const int NoScore = -1;

    // Published in the world, so a new world starts without the old one's.
    public static HighscoresAzure? Instance
    {
        get => World.Current.Instances.Get<HighscoresAzure>();
        private set => World.Current.Instances.Set(value);
    }

    /// <summary>Raised when the player's rows arrive from the table; never while signed out.</summary>
    public event Action? onHighscoresRefreshed;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public int GetHighscoreBySceneAndLevel(int scene, int level) => NoScore;

    public void UpsertScore(int scene, int level, int score)
    {
    }

    public int GetNextScoreOnLeaderboard(int score) => score;

    /// <summary>Kept so the refresh event has a raiser until the table protocol is wired in.</summary>
    internal void RaiseHighscoresRefreshed() => onHighscoresRefreshed?.Invoke();
}
