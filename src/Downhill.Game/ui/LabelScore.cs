using System.Text;
using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// The run's score on the HUD. However many score events arrive in a frame, the text is rebuilt at
/// most once, in the frame update. At the end of the run it swaps the run's panel for the
/// game-over panel.
/// </summary>
public sealed class LabelScore : LabelComponent
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action<int>? cachedOnScoreChange;
    private Action<bool>? cachedOnGameOver;

    public string scoreLabel = "Score ";
    public GameObject? panelPlay;
    public GameObject? panelGameOver;
    public readonly StringBuilder labelText = new(32);
    public int scoreTarget;
    public int score;

    private PlayerScore? subscribedScore;
    private PlayerState? subscribedState;

    protected override void Show()
    {
        TakeCurrentScore();
        RegisterCallBacks();
    }

    protected override void Update()
    {
        if (scoreTarget == score) return;
        score = scoreTarget;
        SetText();
    }

    protected override bool Subscribe()
    {
        var keeper = PlayerScore.Instance;
        if (keeper is null) return false;
        keeper.onScoreChange += cachedOnScoreChange ??= OnScoreChange;
        subscribedScore = keeper;
        var state = PlayerState.Instance;
        if (state is not null)
        {
            state.onGameOver += cachedOnGameOver ??= OnGameOver;
            subscribedState = state;
        }
        return true;
    }

    protected override void Unsubscribe()
    {
        if (subscribedScore is not null) subscribedScore.onScoreChange -= cachedOnScoreChange ??= OnScoreChange;
        if (subscribedState is not null) subscribedState.onGameOver -= cachedOnGameOver ??= OnGameOver;
        subscribedScore = null;
        subscribedState = null;
    }

    private void TakeCurrentScore()
    {
        score = PlayerScore.Instance?.GetScore() ?? 0;
        scoreTarget = score;
        SetText();
    }

    private void OnScoreChange(int newScore) => scoreTarget = newScore;

    private void OnGameOver(bool won)
    {
        panelGameOver?.SetActive(true);
        panelPlay?.SetActive(false);
    }

    private void SetText()
    {
        if (uiLabel is null) return;
        labelText.Clear();
        labelText.Append(scoreLabel).Append(score);
        uiLabel.SetText(labelText);
    }
}
