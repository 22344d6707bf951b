using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>"New Record!" on the game-over screen when the run just saved set a new best score and earned a star.</summary>
public sealed class LabelGameOverNewRecord : LabelComponent
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action<int>? cachedOnHighScoreChange;

    public const string NewRecordText = "New Record!";


    private PlayerScore? subscribedScore;

    public string label => uiLabel?.text ?? string.Empty;

    protected override void Show()
    {
        RegisterCallBacks();
        Refresh();
    }

    protected override bool Subscribe()
    {
        var keeper = PlayerScore.Instance;
        if (keeper is null) return false;
        keeper.onHighScoreChange += cachedOnHighScoreChange ??= OnHighScoreChange;
        subscribedScore = keeper;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (subscribedScore is not null) subscribedScore.onHighScoreChange -= cachedOnHighScoreChange ??= OnHighScoreChange;
        subscribedScore = null;
    }

    private void OnHighScoreChange(int newHighScore) => Refresh();

    private void Refresh()
    {
        if (uiLabel is null) return;
        var keeper = PlayerScore.Instance;
        var record = keeper is not null && keeper.GetNewHighScore() && keeper.GetLastStarRating() >= 1;
        uiLabel.SetText(record ? NewRecordText : string.Empty);
    }
}
