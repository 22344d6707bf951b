namespace Downhill.Game.Online;

/// <summary>
/// What the score keeper needs from the online high-score table. The real client is
/// <see cref="HighscoresAzure"/>; tests and tools can stand in their own table.
/// </summary>
public interface IHighscoreTable
{
    /// <summary>The player's rows were (re)loaded from the table.</summary>
    event Action? onHighscoresRefreshed;

    /// <summary>A new leaderboard of the current level arrived.</summary>
    event Action? onLeaderboardRefreshed;

    /// <summary>The player's online score for the level, or -1 when signed out or no valid row exists.</summary>
    int GetHighscoreBySceneAndLevel(int scene, int level);

    /// <summary>Sends a better score to the table; does nothing when signed out or when the online score is not lower.</summary>
    void UpsertScore(int scene, int level, int score);

    /// <summary>Lowest leaderboard score above <paramref name="score"/>, or <paramref name="score"/> when there is none.</summary>
    int GetNextScoreOnLeaderboard(int score);
}
