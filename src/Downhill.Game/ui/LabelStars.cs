using System.Text;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// Stars as pictures: earned ones yellow, missing ones grey, a grey lock for a locked level and
/// three red question marks beyond the scene's last level. It enables or disables the buttons of
/// its parent object to match (a level grid locks its buttons this way), and during a run it
/// announces the next level the moment the score earns the first star.
/// </summary>
public sealed class LabelStars : LabelScoreFigures
{
    public const string Stars3 = "[FFFF00]:*:*:*";
    public const string Stars2 = "[FFFF00]:*:*[808080]:*";
    public const string Stars1 = "[FFFF00]:*[808080]:*:*";
    public const string Stars0 = "[808080]:*:*:*";
    public const string Stars2Pop = "[FFFF00]:*:*";
    public const string Stars1Pop = "[FFFF00]:*";
    public const string Locked = "[808080]:# ";
    public const string Beyond = "[FF0000]???";

    /// <summary>0: the run just played; negative: the current level; positive: that level of the current scene.</summary>
    public int level;
    /// <summary>Shows only the stars earned.</summary>
    public bool popStars;
    public string starsLabel = string.Empty;
    public FloatingText? hudNextLevelUnlocked;
    public float hudDuration = 0.25f;
    public int stars = -2;
    public bool showLevelUnlocked;

    private readonly StringBuilder message = new(32);
    private readonly List<UiButton> parentButtons = new();

    protected override void Show()
    {
        RegisterCallBacks();
        Refresh(true);
    }

    protected override void OnFiguresChanged(bool levelChanged) => Refresh(levelChanged);

    /// <summary>The text for a rating, as this label shows it.</summary>
    public string TextFor(int rating) => rating switch
    {
        3 => Stars3,
        2 => popStars ? Stars2Pop : Stars2,
        1 => popStars ? Stars1Pop : Stars1,
        0 => popStars ? string.Empty : Stars0,
        -1 => Locked,
        -2 => Beyond,
        _ => string.Empty,
    };

    /// <param name="armMessage">The refresh comes from starting, enabling or a level change, which may arm the unlocked message.</param>
    public void Refresh(bool armMessage)
    {
        var keeper = PlayerScore.Instance;
        if (keeper is null) return;
        var levels = PlayerLevel.Instance;
        var rating = level == 0 ? keeper.GetLastStarRating()
            : level < 0 ? keeper.GetHighStarRatingForLevel()
            : keeper.GetHighStarRatingForLevel(level);
        stars = rating;
        uiLabel?.SetText(TextFor(rating));
        SetParentButtons(rating is not (-1 or -2));

        var current = levels?.GetLevel() ?? PreferenceKeys.DefaultLastLevel;
        // A run that has already passed the first threshold told the player so: showing the HUD again
        // after a pause must not tell it twice.
        if (armMessage && hudNextLevelUnlocked is not null && levels is not null && current < levels.GetMaxLevel()
            && keeper.GetHighStarRatingForLevel() <= 0 && keeper.GetLastStarRating() < 1)
        {
            showLevelUnlocked = true;
        }
        if (rating == 1 && showLevelUnlocked)
        {
            showLevelUnlocked = false;
            if (hudNextLevelUnlocked is not null)
            {
                message.Clear();
                message.Append("Level ").Append(current + 1).Append(" unlocked!");
                hudNextLevelUnlocked.Add(message, LabelTexts.Yellow, hudDuration);
            }
        }
    }

    private void SetParentButtons(bool enable)
    {
        var parent = transform.parent;
        if (parent is null) return;
        parentButtons.Clear();
        parent.gameObject.GetComponents(parentButtons);
        for (var i = 0; i < parentButtons.Count; i++)
        {
            parentButtons[i].isEnabled = enable;
            parentButtons[i].UpdateColor(true);
        }
    }
}
