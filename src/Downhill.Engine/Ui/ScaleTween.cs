using System.Numerics;

namespace Downhill.Engine.Ui;

/// <summary>
/// Moves an object's local scale from <see cref="from"/> to <see cref="to"/> over
/// <see cref="duration"/> with an easing curve, once, looping or ping-pong. It runs on real time
/// by default, so menus pulse while the game is paused. A finished one-shot tween disables itself.
/// </summary>
public sealed class ScaleTween : Component
{
    public Vector3 from = Vector3.One;
    public Vector3 to = Vector3.One;
    public float duration = 1f;
    public UiTweenEase ease = UiTweenEase.EaseInOut;
    public UiTweenStyle style = UiTweenStyle.Once;
    public bool ignoreTimeScale = true;

    private float elapsed;

    /// <summary>Seconds since the tween (re)started.</summary>
    public float elapsedTime => elapsed;

    /// <summary>
    /// Starts (or restarts) a one-shot tween on <paramref name="target"/> from its current scale to
    /// <paramref name="scale"/>, reusing the tween already on the object.
    /// </summary>
    public static ScaleTween Begin(GameObject target, float duration, Vector3 scale)
    {
        var tween = target.GetComponent<ScaleTween>() ?? target.AddComponent<ScaleTween>();
        tween.from = target.transform.localScale;
        tween.to = scale;
        tween.duration = duration;
        tween.style = UiTweenStyle.Once;
        tween.ease = UiTweenEase.EaseInOut;
        tween.elapsed = 0f;
        tween.enabled = true;
        if (duration <= 0f) tween.Apply(1f);
        return tween;
    }

    public static ScaleTween Begin(Transform target, float duration, Vector3 scale) => Begin(target.gameObject, duration, scale);

    /// <summary>The easing curve at <paramref name="t"/> in 0..1; ease-in-out is a half cosine, slow at both ends.</summary>
    public static float Evaluate(UiTweenEase ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            UiTweenEase.EaseIn => 1f - MathF.Cos(t * MathF.PI / 2f),
            UiTweenEase.EaseOut => MathF.Sin(t * MathF.PI / 2f),
            UiTweenEase.EaseInOut => (1f - MathF.Cos(t * MathF.PI)) / 2f,
            _ => t,
        };
    }

    /// <summary>Restarts from <see cref="from"/>.</summary>
    public void Restart()
    {
        elapsed = 0f;
        enabled = true;
        Apply(0f);
    }

    protected internal override void Update()
    {
        elapsed += ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        if (duration <= 0f)
        {
            Apply(1f);
            if (style == UiTweenStyle.Once) enabled = false;
            return;
        }
        var cycles = elapsed / duration;
        switch (style)
        {
            case UiTweenStyle.Loop:
                Apply(cycles - MathF.Floor(cycles));
                break;
            case UiTweenStyle.PingPong:
                var phase = cycles - 2f * MathF.Floor(cycles / 2f);
                Apply(phase <= 1f ? phase : 2f - phase);
                break;
            default:
                if (cycles >= 1f)
                {
                    Apply(1f);
                    enabled = false;
                }
                else
                {
                    Apply(cycles);
                }
                break;
        }
    }

    private void Apply(float t) => transform.localScale = Vector3.Lerp(from, to, Evaluate(ease, t));
}
