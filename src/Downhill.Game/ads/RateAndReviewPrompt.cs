using Downhill.Engine;

namespace Downhill.Game.Ads;

/// <summary>
/// A prompt that shows or hides its faces by the rating rules: when it starts, each time it is shown
/// again, and whenever an answer is recorded. Hiding it keeps its handler, so an answer given
/// elsewhere is already applied when it comes back.
/// </summary>
public abstract class RateAndReviewPrompt : Component
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action? cachedApply;

    public int sceneToComplete;
    public int levelToComplete = 3;
    public bool started;

    private PlayerRateAndReview? subscribed;

    protected override void Start()
    {
        started = true;
        subscribed = PlayerRateAndReview.Instance;
        if (subscribed is not null) subscribed.onChange += cachedApply ??= Apply;
        Apply();
    }

    protected override void OnEnable()
    {
        if (started) Apply();
    }

    protected override void OnDestroy()
    {
        if (started && subscribed is not null && PlayerRateAndReview.Instance is not null) subscribed.onChange -= cachedApply ??= Apply;
        subscribed = null;
    }

    /// <summary>Shows the faces the rules call for.</summary>
    public abstract void Apply();

    protected static void Show(GameObject? face, bool on)
    {
        if (face is not null && face.activeSelf != on) face.SetActive(on);
    }
}
