using System.Numerics;

namespace Downhill.Engine.Ui;

/// <summary>
/// Centres a row of controls side by side and closes up the gap a disabled one (drawn invisible)
/// would leave, so a row of three with one not on offer shows two buttons in the middle rather than
/// a hole. Other rectangles (cards, groups) can stand in the row too and leave it while inactive.
/// The items are anchored at the middle of their parent's width (upper, middle or lower centre);
/// they keep their own y.
/// </summary>
public sealed class UiButtonRow : Component
{
    public float gap = 14f;

    private readonly List<UiRect> items = new();
    private readonly List<UiSelectable?> controls = new();
    private readonly List<bool> shown = new();
    private bool dirty = true;

    public void Add(UiSelectable item) => Add(item.rectTransform, item);

    /// <summary>Adds a rectangle that is in the row while its object is active.</summary>
    public void Add(UiRect item) => Add(item, null);

    private void Add(UiRect item, UiSelectable? control)
    {
        items.Add(item);
        controls.Add(control);
        shown.Add(false);
        dirty = true;
    }

    protected internal override void LateUpdate() => Layout();

    public void Layout()
    {
        var total = 0f;
        var count = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var shows = item.gameObject.activeSelf && (controls[i] is not { } control || control.isEnabled);
            if (shows != shown[i])
            {
                shown[i] = shows;
                dirty = true;
            }
            if (!shows) continue;
            total += item.sizeDelta.X;
            count++;
        }
        if (!dirty) return;
        dirty = false;
        if (count == 0) return;
        total += gap * (count - 1);
        var left = -total / 2f;
        for (var i = 0; i < items.Count; i++)
        {
            if (!shown[i]) continue;
            var rect = items[i];
            var width = rect.sizeDelta.X;
            rect.anchoredPosition = new Vector2(left + width / 2f, rect.anchoredPosition.Y);
            left += width + gap;
        }
        UiSystem.InvalidateLayout();
    }
}
