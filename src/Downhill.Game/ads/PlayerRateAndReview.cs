using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Storage;
using Downhill.Game.Core;
using Downhill.Game.Ui;

namespace Downhill.Game.Ads;

/// <summary>
/// Keeps the player's answer to the rating prompt under "RatedAndReviewed" and decides from it and
/// the stars earned which prompt may show. Absent means no answer yet; −1 means "not now" for the
/// scene prompt only; −5 means the player enjoys the game and may be asked for a rating; any other
/// value below −1, or any value above 0, settles the matter. An answer above 4 opens the store
/// page, which is a setting: an https address, handed to the system's opener and never to a shell.
/// </summary>
public sealed class PlayerRateAndReview : Component
{
    public const int AnswerNotNow = -1;
    public const int AnswerEnjoying = -5;

    private readonly HandlerList onChangeHandlers = new();

    public event Action? onChange
    {
        add => onChangeHandlers.Add(value);
        remove => onChangeHandlers.Remove(value);
    }

    public string keyRatedAndReviewed = PreferenceKeys.RatedAndReviewed;
    /// <summary>The game's store page; only an absolute https address is ever opened.</summary>
    public string storePageUrl = DefaultStorePageUrl;

    public const string DefaultStorePageUrl = "https://play.google.com/store/apps/details?id=com.Brenvik.Korvanta";

    // Published in the world, so a new world starts without the old one's.
    private static PlayerRateAndReview? instance
    {
        get => World.Current.Instances.Get<PlayerRateAndReview>();
        set => World.Current.Instances.Set(value);
    }

    public static PlayerRateAndReview? Instance
    {
        get => IsAlive(instance) ? instance : null;
        set => instance = value;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private bool TryGetAnswer(out int answer)
    {
        if (PlayerPrefs.HasKey(keyRatedAndReviewed))
        {
            answer = PlayerPrefs.GetInt(keyRatedAndReviewed);
            return true;
        }
        answer = 0;
        return false;
    }

    public bool ShowRateAndReviewPage_SceneComplete(int scene, int level)
    {
        if (TryGetAnswer(out var answer) && answer != 0) return false;
        var keeper = PlayerScore.Instance;
        return keeper is not null && keeper.GetHighStarRatingForLevel(scene, level) > 0;
    }

    public bool ShowRateAndReviewPage_GameComplete()
    {
        if (TryGetAnswer(out var answer) && (answer > 0 || answer < AnswerNotNow)) return false;
        var keeper = PlayerScore.Instance;
        var levels = PlayerLevel.Instance;
        return keeper is not null && levels is not null && keeper.GetHighStarRatingForLevel(levels.GetMaxLevel()) > 0;
    }

    public bool ShowRateAndReviewBanner_SceneComplete(int scene, int level) => ShowRateAndReviewPage_SceneComplete(scene, level);

    public bool ShowRateAndReviewBanner_Rate() => TryGetAnswer(out var answer) && answer == AnswerEnjoying;

    /// <summary>Records an answer; a high one opens the store page, except on a television, which has no browser to hand it to.</summary>
    public void LaunchRateAndReview(int reviewRating)
    {
        PlayerPrefs.SetInt(keyRatedAndReviewed, reviewRating);
        PlayerPrefs.Save();
        if (reviewRating > 4 && PlayerConfig.Instance is not { IsAndroidTV: true })
        {
            if (OnClickOpenDataPrivacy.IsHttpsAddress(storePageUrl)) Application.OpenURL(storePageUrl);
            else Log.Warning("PlayerRateAndReview: the store page is not an https address; nothing opened");
        }
        onChangeHandlers.Invoke();
    }
}
