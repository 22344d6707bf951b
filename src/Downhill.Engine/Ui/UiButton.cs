using Downhill.Engine.Diagnostics;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Ui;

/// <summary>
/// A clickable control. A click (left or right mouse button released over it, Enter or the pad's
/// A while focused) goes to every <see cref="IUiClickHandler"/> on the object and to
/// <see cref="onClick"/>; a disabled button gets none. Its state colours the
/// <see cref="tweenTarget"/> (the object's <see cref="UiImage"/> when not set), moving to a new
/// state's colour over <see cref="transitionDuration"/> in real time, so it works while paused.
/// </summary>
public sealed class UiButton : UiSelectable
{
    public Color normalColor = UiStyle.ButtonNormal;
    public Color hoverColor = UiStyle.ButtonHover;
    public Color pressedColor = UiStyle.ButtonPressed;
    public Color disabledColor = UiStyle.ButtonDisabled;
    public float transitionDuration = 0.1f;
    public UiWidget? tweenTarget;

    /// <summary>Raised after the click handlers of the object.</summary>
    public event Action<UiButton, UiPointerButton>? onClick;

    private Color fromColor;
    private Color toColor;
    private float progress = 1f;

    /// <summary>The colour the button is heading to.</summary>
    public Color targetColor => toColor;

    /// <summary>Clicks the button as the player would (nothing when it is not interactable).</summary>
    public void Click(UiPointerButton button = UiPointerButton.Left)
    {
        if (!interactable) return;
        DeliverClick(button);
        try
        {
            onClick?.Invoke(this, button);
        }
        catch (Exception e)
        {
            Log.Error($"UiButton.onClick on '{name}' failed: {e}");
        }
    }

    /// <summary>Moves the colour to the one of the current state, with the transition or at once.</summary>
    public void UpdateColor(bool animate)
    {
        var target = Target();
        toColor = StateColor();
        if (target is null) return;
        if (!animate || transitionDuration <= 0f || !isActiveAndEnabled)
        {
            progress = 1f;
            target.color = toColor;
            return;
        }
        fromColor = target.color;
        progress = 0f;
    }

    public Color StateColor()
    {
        if (!isEnabled) return disabledColor;
        if (isPressed) return pressedColor;
        if (isHighlighted) return hoverColor;
        return normalColor;
    }

    protected internal override void Update()
    {
        if (progress >= 1f) return;
        var target = Target();
        if (target is null)
        {
            progress = 1f;
            return;
        }
        progress = MathF.Min(1f, progress + Time.unscaledDeltaTime / transitionDuration);
        target.color = Color.Lerp(fromColor, toColor, progress);
    }

    protected internal override void OnStateChanged(bool animate) => UpdateColor(animate);

    protected internal override void OnPointerUp(UiPointerButton button, bool inside)
    {
        if (inside) Click(button);
    }

    protected internal override void OnSubmit() => Click(UiPointerButton.Left);

    private UiWidget? Target()
    {
        if (tweenTarget is not null && !tweenTarget.isDestroyed) return tweenTarget;
        tweenTarget = GetComponent<UiImage>();
        return tweenTarget;
    }
}
