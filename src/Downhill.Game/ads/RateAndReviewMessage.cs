using Downhill.Engine;

namespace Downhill.Game.Ads;

/// <summary>
/// The rating page of a menu: for a completed game or a completed scene it takes the place of the
/// regular page (its own object) until the player answers.
/// </summary>
public sealed class RateAndReviewMessage : RateAndReviewPrompt
{
    public GameObject? rateAndReviewPage_SceneComplete;
    public GameObject? rateAndReviewPage_GameComplete;
    public GameObject? mainPage;

    protected override void Awake() => mainPage = gameObject;

    public override void Apply()
    {
        var rules = PlayerRateAndReview.Instance;
        if (rules is null) return;
        if (rules.ShowRateAndReviewPage_GameComplete())
        {
            Show(rateAndReviewPage_SceneComplete, false);
            Show(rateAndReviewPage_GameComplete, true);
            Show(mainPage, false);
        }
        else if (rules.ShowRateAndReviewPage_SceneComplete(sceneToComplete, levelToComplete))
        {
            Show(rateAndReviewPage_SceneComplete, true);
            Show(rateAndReviewPage_GameComplete, false);
            Show(mainPage, false);
        }
        else
        {
            Show(rateAndReviewPage_SceneComplete, false);
            Show(rateAndReviewPage_GameComplete, false);
            Show(mainPage, true);
        }
    }
}
