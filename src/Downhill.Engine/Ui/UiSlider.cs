using System.Numerics;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Ui;

/// <summary>
/// A value from 0 to 1 set by dragging with the mouse, or with left/right (arrows, d-pad, stick)
/// while focused. With <see cref="numberOfSteps"/> of 2 or more the value snaps to that many
/// evenly spaced stops. Every change is told through <see cref="onChange"/>; during the call
/// <see cref="current"/> names the slider that changed.
/// </summary>
public sealed class UiSlider : UiSelectable
{
    private float valueCurrent;

    public int numberOfSteps;
    /// <summary>How far one key press moves a slider without steps.</summary>
    public float keyStep = 0.1f;
    public Color trackColor = UiStyle.Track;
    public Color fillColor = UiStyle.Fill;
    public Color thumbColor = UiStyle.Thumb;

    public event Action<UiSlider>? onChange;

    private static UiSlider? currentValue;
    /// <summary>The slider whose change is being told; null outside a notification.</summary>
    public static UiSlider? current => currentValue;

    public float value
    {
        get => valueCurrent;
        set => Set(value, true);
    }

    /// <summary>Sets the value without telling anyone (showing a stored setting).</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, false);

    private void Set(float newValue, bool notify)
    {
        if (float.IsNaN(newValue)) return;
        var v = Snap(Math.Clamp(newValue, 0f, 1f));
        if (v == valueCurrent) return;
        valueCurrent = v;
        if (notify) Notify();
    }

    private float Snap(float v)
    {
        if (numberOfSteps < 2) return v;
        var last = numberOfSteps - 1;
        return MathF.Round(v * last) / last;
    }

    private void Notify() => RaiseChange(this, onChange, ref currentValue);

    private float Step => numberOfSteps >= 2 ? 1f / (numberOfSteps - 1) : keyStep;

    protected internal override bool OnNavigate(UiDirection direction)
    {
        if (direction == UiDirection.Left)
        {
            if (interactable) value = valueCurrent - Step;
            return true;
        }
        if (direction == UiDirection.Right)
        {
            if (interactable) value = valueCurrent + Step;
            return true;
        }
        return false;
    }

    protected internal override void OnPointerDown(UiPointerButton button, Vector2 position)
    {
        if (button == UiPointerButton.Left) SetFromPointer(position);
    }

    protected internal override void OnPointerDrag(Vector2 position) => SetFromPointer(position);

    private void SetFromPointer(Vector2 position)
    {
        if (!interactable) return;
        Track(out var left, out var width);
        if (width <= 0f) return;
        value = (position.X - left) / width;
    }

    /// <summary>The thumb's travel: inset by half a thumb so the thumb stays inside the control.</summary>
    private void Track(out float left, out float width)
    {
        var r = rect;
        var thumb = r.height * 0.8f;
        left = r.x + thumb / 2f;
        width = r.width - thumb;
    }

    public override void Draw(UiDrawList list)
    {
        var r = rect;
        if (r.width <= 0f || r.height <= 0f) return;
        var a = color.a * (isEnabled ? 1f : 0.5f);
        Track(out var left, out var width);
        var barHeight = r.height * 0.28f;
        var barY = r.y + (r.height - barHeight) / 2f;
        list.FillRect(new Rect(left, barY, width, barHeight), trackColor.WithAlpha(trackColor.a * a), barHeight / 2f);
        var x = left + width * valueCurrent;
        if (valueCurrent > 0f) list.FillRect(new Rect(left, barY, x - left, barHeight), fillColor.WithAlpha(fillColor.a * a), barHeight / 2f);
        var thumb = r.height * (isHighlighted || isPressed ? 0.9f : 0.8f);
        list.FillRect(new Rect(x - thumb / 2f, r.y + (r.height - thumb) / 2f, thumb, thumb), thumbColor.WithAlpha(thumbColor.a * a), thumb / 2f);
    }
}
