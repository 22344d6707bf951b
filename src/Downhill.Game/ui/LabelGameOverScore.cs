using System.Text;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// The run's score on the game-over screen. It shows the final score at once, then counts up to
/// any later rise (a bonus) in about 60 frames; a rise of less than 60 is shown in the next frame.
/// </summary>
public sealed class LabelGameOverScore : LabelCountingScore
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action<int>? cachedOnScoreChange;

    public const string Prefix = "Score: ";

    private PlayerScore? subscribedScore;

    protected override bool Subscribe()
    {
        var keeper = PlayerScore.Instance;
        if (keeper is null) return false;
        keeper.onScoreChange += cachedOnScoreChange ??= OnScoreChange;
        subscribedScore = keeper;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (subscribedScore is not null) subscribedScore.onScoreChange -= cachedOnScoreChange ??= OnScoreChange;
        subscribedScore = null;
    }

    private void OnScoreChange(int newScore) => CountTo(newScore);

    protected override int CurrentFigure() => PlayerScore.Instance?.GetScore() ?? 0;

    protected override void WriteText(StringBuilder text) => text.Append(Prefix).Append(currentScore);
}
