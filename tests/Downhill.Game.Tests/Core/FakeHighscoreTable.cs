/*
 * Plays the online score table for tests, which set its answers through Online and
 * NextOnLeaderboard, raise its events by hand and read back what was sent in Upserts. An upsert is
 * only logged, so Online keeps its value until the test changes it.
 */
using Downhill.Game.Online;

namespace Downhill.Game.Tests.Core;

/// <summary>A table with rows set by the test; records what the score keeper sends to it.</summary>
internal sealed class FakeHighscoreTable : IHighscoreTable
{
    public readonly Dictionary<(int scene, int level), int> Online = new();
    public readonly List<(int scene, int level, int score)> Upserts = new();
    public int NextOnLeaderboard = -1;

    public event Action? onHighscoresRefreshed;
    public event Action? onLeaderboardRefreshed;

    public int GetHighscoreBySceneAndLevel(int scene, int level) => Online.TryGetValue((scene, level), out var s) ? s : -1;

    public void UpsertScore(int scene, int level, int score) => Upserts.Add((scene, level, score));

    /// <summary>
    /// A negative NextOnLeaderboard, the default, hands the given score straight back.
    /// </summary>
    public int GetNextScoreOnLeaderboard(int score) => NextOnLeaderboard >= 0 ? NextOnLeaderboard : score;

    public void Refresh() => onHighscoresRefreshed?.Invoke();

    public void RefreshLeaderboard() => onLeaderboardRefreshed?.Invoke();
}
