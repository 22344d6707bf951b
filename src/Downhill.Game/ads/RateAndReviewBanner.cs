using Downhill.Engine;

namespace Downhill.Game.Ads;

/// <summary>The small rating banner: an Enjoying face once the level to complete has a star, and a Rate face after the player said they enjoy the game.</summary>
public sealed class RateAndReviewBanner : RateAndReviewPrompt
{
    public GameObject? rateAndReviewBanner_Enjoying;
    public GameObject? rateAndReviewBanner_Rate;

    public override void Apply()
    {
        var rules = PlayerRateAndReview.Instance;
        if (rules is null) return;
        if (rules.ShowRateAndReviewBanner_Rate())
        {
            Show(rateAndReviewBanner_Enjoying, false);
            Show(rateAndReviewBanner_Rate, true);
            return;
        }
        Show(rateAndReviewBanner_Enjoying, rules.ShowRateAndReviewBanner_SceneComplete(sceneToComplete, levelToComplete));
        Show(rateAndReviewBanner_Rate, false);
    }
}
