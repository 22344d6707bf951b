using Downhill.Engine.Rendering;

namespace Downhill.Engine.Ui;

/// <summary>
/// An on/off control drawn as a box at the left of its rectangle (round in a group, as a choice);
/// a caption is a separate label. A click flips it; in a <see cref="UiToggleGroup"/> it turns the
/// others off, and the one that is on stays on unless the group allows none. Every change is told
/// through <see cref="onChange"/> with <see cref="current"/> naming the toggle.
/// </summary>
public sealed class UiToggle : UiSelectable
{
    private bool valueCurrent;
    private UiToggleGroup? groupValue;

    public Color boxColor = UiStyle.Track;
    public Color checkColor = UiStyle.Fill;

    public event Action<UiToggle>? onChange;

    private static UiToggle? currentValue;
    public static UiToggle? current => currentValue;

    public UiToggleGroup? group
    {
        get => groupValue;
        set
        {
            if (groupValue == value) return;
            groupValue?.Remove(this);
            groupValue = value;
            value?.Add(this);
        }
    }

    public bool value
    {
        get => valueCurrent;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(bool newValue) => Set(newValue, false);

    private void Set(bool newValue, bool notify)
    {
        if (newValue == valueCurrent) return;
        if (!newValue && groupValue is not null && !groupValue.allowSwitchOff && groupValue.OnlyOneOn(this)) return;
        if (newValue) groupValue?.TurnOffOthers(this, notify);
        valueCurrent = newValue;
        if (notify) Notify();
    }

    internal void ForceOff(bool notify)
    {
        if (!valueCurrent) return;
        valueCurrent = false;
        if (notify) Notify();
    }

    private void Notify() => RaiseChange(this, onChange, ref currentValue);

    /// <summary>Flips the toggle (or selects it, in a group) as a click would.</summary>
    public void Click(UiPointerButton button = UiPointerButton.Left)
    {
        if (!interactable) return;
        if (button == UiPointerButton.Left) value = !valueCurrent;
        DeliverClick(button);
    }

    protected internal override void OnPointerUp(UiPointerButton button, bool inside)
    {
        if (inside) Click(button);
    }

    protected internal override void OnSubmit() => Click(UiPointerButton.Left);

    protected internal override void OnDestroy() => group = null;

    public override void Draw(UiDrawList list)
    {
        var r = rect;
        if (r.width <= 0f || r.height <= 0f) return;
        var a = color.a * (isEnabled ? 1f : 0.5f);
        var size = MathF.Min(r.height, r.width) * 0.8f;
        var box = new Rect(r.x + (r.height - size) / 2f, r.y + (r.height - size) / 2f, size, size);
        var round = groupValue is not null;
        var radius = round ? size / 2f : size * 0.2f;
        list.FillRect(box, boxColor.WithAlpha(boxColor.a * a), radius);
        var ring = isHighlighted ? Color.white : Color.white.WithAlpha(0.6f);
        list.OutlineRect(box, ring.WithAlpha(ring.a * a), MathF.Max(1f, size * 0.08f), radius);
        if (!valueCurrent) return;
        var inner = size * 0.55f;
        var dot = new Rect(box.x + (size - inner) / 2f, box.y + (size - inner) / 2f, inner, inner);
        list.FillRect(dot, checkColor.WithAlpha(checkColor.a * a), round ? inner / 2f : inner * 0.2f);
    }
}
