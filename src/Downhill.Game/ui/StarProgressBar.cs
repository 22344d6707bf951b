using System.Text;
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// How far the run's score has come towards the level's next star: the bar fills from the last
/// star reached (or zero) to the next one, and the caption names that star's score. With all three
/// stars the bar stays full and gold.
/// </summary>
public sealed class StarProgressBar : Component
{
    public float fullWidth = 300f;
    public UiRect? fill;
    public UiImage? fillImage;
    public UiLabel? caption;
    public PlayerScore? playerScore;
    public Color fillColor = new(0.45f, 0.85f, 1f);
    public Color doneColor = new(1f, 0.85f, 0.2f);

    private readonly int[] thresholds = new int[3];
    private readonly StringBuilder text = new(32);
    private int shownScore = int.MinValue;
    private int shownNext = int.MinValue;

    public float Fraction { get; private set; }

    /// <summary>The score of the star being worked towards; 0 once all three are earned.</summary>
    public int NextStarScore { get; private set; }

    // The HUD is shown at every run's start: the thresholds of the level in play are read then, not every frame.
    protected override void OnEnable() => ReadThresholds();

    public void ReadThresholds()
    {
        if (!IsAlive(playerScore)) playerScore = PlayerScore.Instance;
        if (playerScore is null) return;
        SetThresholds(playerScore.GetStarScore(1), playerScore.GetStarScore(2), playerScore.GetStarScore(3));
    }

    /// <summary>The three star scores of the level in play; unset ones (0 or less) are skipped.</summary>
    public void SetThresholds(int star1, int star2, int star3)
    {
        thresholds[0] = star1;
        thresholds[1] = star2;
        thresholds[2] = star3;
        shownScore = int.MinValue;
        shownNext = int.MinValue;
    }

    protected override void Update()
    {
        if (!IsAlive(playerScore))
        {
            playerScore = PlayerScore.Instance;
            if (playerScore is null) return;
            ReadThresholds();
        }
        Show(playerScore!.GetScore());
    }

    public void Show(int score)
    {
        if (score == shownScore) return;
        shownScore = score;
        var from = 0;
        var next = 0;
        var star = 0;
        for (var i = 0; i < 3; i++)
        {
            if (thresholds[i] <= 0 || thresholds[i] == int.MaxValue) continue;
            if (score < thresholds[i])
            {
                next = thresholds[i];
                star = i + 1;
                break;
            }
            from = thresholds[i];
        }
        NextStarScore = next;
        Fraction = next > from ? Math.Clamp((score - from) / (float)(next - from), 0f, 1f) : 1f;
        if (fill is not null) fill.sizeDelta = new System.Numerics.Vector2(MathF.Max(6f, fullWidth * Fraction), fill.sizeDelta.Y);
        if (fillImage is not null) fillImage.color = next == 0 ? doneColor : fillColor;
        if (caption is null || next == shownNext) return;
        shownNext = next;
        text.Clear();
        if (next == 0) text.Append("All stars!");
        else text.Append("Star ").Append(star).Append(" at ").Append(next);
        caption.SetText(text);
    }
}
