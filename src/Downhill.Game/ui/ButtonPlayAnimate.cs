using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Game.Ui;

/// <summary>
/// Pulses the play button: it swells to <see cref="large"/> and shrinks to <see cref="small"/> of
/// its size in turn, one <see cref="cycleDuration"/> each way, and rests while its button is
/// disabled or while this component is (a locked level).
/// </summary>
public sealed class ButtonPlayAnimate : Component
{
    public Vector3 large = new(1.1f, 1.1f, 1.1f);
    public Vector3 small = new(0.9f, 0.9f, 0.9f);
    public float cycleDuration = 1f;
    public Vector3 mScale;
    public bool mStarted;
    public bool mInflate;
    public Transform? tweenTarget;
    public float nextCycle;
    public UiButton? uiButton;

    protected override void Awake() => uiButton = GetComponent<UiButton>();

    protected override void Start()
    {
        if (mStarted) return;
        mStarted = true;
        tweenTarget ??= transform;
        mScale = tweenTarget.localScale;
        // The tween every pulse restarts is added now, resting, so the first pulse of a run adds nothing.
        if (tweenTarget.gameObject.GetComponent<ScaleTween>() is null) tweenTarget.gameObject.AddComponent<ScaleTween>().enabled = false;
    }

    protected override void Update()
    {
        if (!mStarted || tweenTarget is null) return;
        if (uiButton is not null && !uiButton.isEnabled) return;
        // Real time, as every menu animation: the pulse goes on in a paused game.
        nextCycle -= Time.unscaledDeltaTime;
        if (nextCycle > 0f) return;
        nextCycle = cycleDuration;
        ScaleTween.Begin(tweenTarget.gameObject, cycleDuration, mScale * (mInflate ? small : large));
        mInflate = !mInflate;
    }
}
