using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Ads;
using Downhill.Game.Ui;

namespace Downhill.Game.Scenes.Screens;

/// <summary>
/// The rating prompts and the advertisement reward button, laid out for the menu panels. The answers
/// the buttons record: "Yes" −5 (asked for a rating next), "Not now" −1 (asked again only when the
/// whole scene is done), "Rate" 5 (opens the store page), "No thanks" −2 (never asked again).
/// </summary>
public static class RatingPrompts
{
    public static readonly Vector2 BannerSize = new(760f, 80f);

    /// <summary>The banner at the bottom of a menu: an Enjoying face once level 3 of scene 1 has a star, a Rate face after a "Yes".</summary>
    public static RateAndReviewBanner Banner(Transform parent, Vector2 position)
    {
        var holder = UiLayout.Group("RateAndReviewBanner", parent, TextAnchor.LowerCenter, position, BannerSize);
        var banner = holder.gameObject.AddComponent<RateAndReviewBanner>();
        banner.sceneToComplete = 1;
        banner.levelToComplete = 3;
        banner.rateAndReviewBanner_Enjoying = Face(holder.transform, "Enjoying", "Enjoying Downhill?", ("Yes!", PlayerRateAndReview.AnswerEnjoying), ("Not now", PlayerRateAndReview.AnswerNotNow));
        banner.rateAndReviewBanner_Rate = Face(holder.transform, "Rate", "Glad to hear it! Rate it in the store?", ("Rate", 5), ("No thanks", -2));
        return banner;
    }

    private static GameObject Face(Transform parent, string name, string question, (string caption, int rating) first, (string caption, int rating) second)
    {
        var card = ScreenStyle.Card(name, parent, TextAnchor.MiddleCenter, Vector2.Zero, BannerSize);
        var t = card.transform;
        ScreenStyle.Text("Question", t, question, 28f, TextAnchor.MiddleLeft, new Vector2(28f, 0f), new Vector2(420f, 60f), null, TextAnchor.MiddleLeft);
        Answer(t, first.caption, first.rating, new Vector2(-176f, 0f), true);
        Answer(t, second.caption, second.rating, new Vector2(-24f, 0f), false);
        card.gameObject.SetActive(false);
        return card.gameObject;
    }

    private static void Answer(Transform parent, string caption, int rating, Vector2 position, bool accent)
    {
        var button = ScreenStyle.Button(caption.Replace(" ", "", StringComparison.Ordinal).Replace("!", "", StringComparison.Ordinal), parent, caption, TextAnchor.MiddleRight, position, new Vector2(140f, 52f), null, 24f);
        // The answer that goes on (Yes, Rate) is the bright one; the other is the plainer tile.
        if (!accent) ScreenStyle.Tile(button);
        button.gameObject.AddComponent<OnClickReviewGame>().reviewRating = rating;
    }

    /// <summary>
    /// The reward button: disabled and empty while no advertisement network is ready (always, on the
    /// desktop), so it takes no room in the eye and no stop in the focus order.
    /// </summary>
    public static OnClickPlayAds RewardButton(Transform parent, TextAnchor anchor, Vector2 position, bool unlockCurrentLevel)
    {
        var button = ScreenStyle.Button("PlayAds", parent, "", anchor, position, new Vector2(200f, 52f), null, 24f);
        button.disabledColor = Engine.Rendering.Color.clear;
        button.isEnabled = false;
        button.UpdateColor(false);
        button.gameObject.AddComponent<ButtonPlayAnimate>().enabled = false;
        var reward = button.gameObject.AddComponent<OnClickPlayAds>();
        reward.unlockCurrentLevel = unlockCurrentLevel;
        return reward;
    }

    /// <summary>
    /// The rating pages of the level choice: once the scene's last level has a star (or, for the
    /// scene page, level <paramref name="levelToComplete"/>), a page takes the place of the level card
    /// until the player answers.
    /// </summary>
    public static RateAndReviewMessage Message(UiImage levelCard, int scene, int levelToComplete, TextAnchor anchor, Vector2 position, Vector2 size)
    {
        var parent = levelCard.transform.parent!;
        var message = levelCard.gameObject.AddComponent<RateAndReviewMessage>();
        message.sceneToComplete = scene;
        message.levelToComplete = levelToComplete;
        message.rateAndReviewPage_SceneComplete = Page(parent, "RateAndReviewPage_SceneComplete", anchor, position, size,
            "Scene " + scene + " done!", "Enjoying Downhill?", ("Yes!", PlayerRateAndReview.AnswerEnjoying), ("Not now", PlayerRateAndReview.AnswerNotNow));
        message.rateAndReviewPage_GameComplete = Page(parent, "RateAndReviewPage_GameComplete", anchor, position, size,
            "Every level done!", "Would you rate Downhill in the store?", ("Rate", 5), ("No thanks", -2));
        return message;
    }

    private static GameObject Page(Transform parent, string name, TextAnchor anchor, Vector2 position, Vector2 size, string heading, string question,
        (string caption, int rating) first, (string caption, int rating) second)
    {
        var card = ScreenStyle.Card(name, parent, anchor, position, size);
        var t = card.transform;
        ScreenStyle.Text("Heading", t, heading, 44f, TextAnchor.UpperCenter, new Vector2(0f, 60f), new Vector2(size.X - 60f, 60f), ScreenStyle.Accent);
        ScreenStyle.Text("Question", t, question, 30f, TextAnchor.UpperCenter, new Vector2(0f, 160f), new Vector2(size.X - 60f, 80f));
        // Side by side under the question, 30 apart around the middle of the page.
        Answer(t, first.caption, first.rating, new Vector2(-(size.X / 2f - 155f), 80f), true);
        Answer(t, second.caption, second.rating, new Vector2(-(size.X / 2f + 15f), 80f), false);
        card.gameObject.SetActive(false);
        return card.gameObject;
    }
}
