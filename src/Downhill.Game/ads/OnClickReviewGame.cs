using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Game.Ads;

/// <summary>An answer button of the rating prompt: a click records <see cref="reviewRating"/>.</summary>
public sealed class OnClickReviewGame : Component, IUiClickHandler
{
    public int reviewRating;

    public void OnClick(UiPointerButton button) => PlayerRateAndReview.Instance?.LaunchRateAndReview(reviewRating);
}
