using Downhill.Engine;

namespace Downhill.Game.Online;

/// <summary>
/// Client of the online high-score table. Nobody can sign in yet, so it answers as a signed-out
/// client does: no online score (-1), and nothing is sent.
/// </summary>
public sealed class HighscoresAzure : Component
{
    public static HighscoresAzure? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public int GetHighscoreBySceneAndLevel(int scene, int level) => -1;

    public void UpsertScore(int scene, int level, int score)
    {
    }

    public int GetNextScoreOnLeaderboard(int score) => score;
}
