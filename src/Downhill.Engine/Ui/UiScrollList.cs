using System.Numerics;
using Downhill.Engine.Diagnostics;

namespace Downhill.Engine.Ui;

/// <summary>
/// A vertical list of many rows that makes only the rows in view. Rows come from named row
/// templates (<see cref="AddRowTemplate"/>); a row scrolled out of view is hidden and kept for the
/// next row of the same template, so scrolling through a long list creates nothing once the
/// first screenful exists. Scrolls by wheel, by dragging, and by moving the focus past the first
/// or last row in view; children are clipped to the list's rectangle.
/// </summary>
public sealed class UiScrollList : UiWidget
{
    /// <summary>Row height and gap in reference pixels.</summary>
    public float rowHeight = 64f;
    public float spacing = 6f;
    public IUiScrollListSource? source;

    private readonly Dictionary<string, ObjectTemplate> templates = new();
    private readonly Dictionary<string, Stack<GameObject>> spare = new();
    private readonly List<ShownRow> shown = new();
    private int rowCountValue;
    private float scroll;
    private int instantiated;

    public UiScrollList()
    {
        // Takes the pointer so the wheel and drags work between rows too.
        raycastTarget = true;
    }

    public override bool clipsChildren => true;

    public int rowCount => rowCountValue;

    /// <summary>Scroll offset in reference pixels from the top of the first row.</summary>
    public float scrollPosition => scroll;

    /// <summary>Row objects made so far (shown and spare).</summary>
    public int instantiatedRowCount => instantiated;

    public int shownRowCount => shown.Count;

    private float pitch => rowHeight + spacing;

    public void AddRowTemplate(ObjectTemplate template)
    {
        templates[template.Name] = template;
        if (!spare.ContainsKey(template.Name)) spare[template.Name] = new Stack<GameObject>();
    }

    public void SetRowCount(int count)
    {
        rowCountValue = Math.Max(0, count);
        // Rows may now use other templates or data: give them all back and lay the view out anew.
        ReleaseAll();
        ScrollTo(scroll);
    }

    /// <summary>Fills every shown row again (after the data behind it changed).</summary>
    public void RefreshShownRows()
    {
        for (var i = 0; i < shown.Count; i++) Fill(shown[i]);
    }

    /// <summary>The row object showing <paramref name="index"/>, or null when it is not in view.</summary>
    public GameObject? GetShownRow(int index)
    {
        for (var i = 0; i < shown.Count; i++)
        {
            if (shown[i].index == index) return shown[i].row;
        }
        return null;
    }

    public void ScrollTo(float position)
    {
        scroll = Math.Clamp(position, 0f, MaxScroll());
        UpdateRows();
    }

    /// <summary>Scrolls as little as needed to show the whole row.</summary>
    public void MoveRowIntoView(int index)
    {
        if (index < 0 || index >= rowCountValue) return;
        var top = index * pitch;
        var bottom = top + rowHeight;
        var view = ViewHeight();
        if (top < scroll) ScrollTo(top);
        else if (bottom > scroll + view) ScrollTo(bottom - view);
        else UpdateRows();
    }

    internal void ScrollByRows(float rows) => ScrollTo(scroll + rows * pitch);

    internal void ScrollByScreenPixels(float pixels)
    {
        var s = rectTransform.scale.Y;
        if (s > 0f) ScrollTo(scroll + pixels / s);
    }

    /// <summary>Up and down from a row's control go to the neighbouring row, scrolling it into view.</summary>
    internal bool TryNavigate(UiSelectable from, UiDirection direction, out UiSelectable? next)
    {
        next = null;
        if (direction is not (UiDirection.Up or UiDirection.Down)) return false;
        var index = RowOf(from);
        if (index < 0) return false;
        var target = direction == UiDirection.Down ? index + 1 : index - 1;
        if (target < 0 || target >= rowCountValue) return false;
        MoveRowIntoView(target);
        var row = GetShownRow(target);
        next = row?.GetComponentInChildren<UiSelectable>();
        return next is not null && next.interactable;
    }

    private int RowOf(UiSelectable selectable)
    {
        for (var i = 0; i < shown.Count; i++)
        {
            if (UiNavigation.IsUnder(selectable.transform, shown[i].row.transform)) return shown[i].index;
        }
        return -1;
    }

    protected internal override void OnEnable() => UpdateRows();

    private float ViewHeight()
    {
        var s = rectTransform.scale.Y;
        return s > 0f ? rect.height / s : 0f;
    }

    private float MaxScroll() => MathF.Max(0f, rowCountValue * pitch - spacing - ViewHeight());

    private void UpdateRows()
    {
        var view = ViewHeight();
        var first = rowCountValue == 0 ? 0 : Math.Max(0, (int)MathF.Floor(scroll / pitch));
        var last = rowCountValue == 0 ? -1 : Math.Min(rowCountValue - 1, (int)MathF.Floor((scroll + view) / pitch));
        for (var i = shown.Count - 1; i >= 0; i--)
        {
            var s = shown[i];
            if (s.index >= first && s.index <= last) continue;
            Release(s);
            shown.RemoveAt(i);
        }
        for (var index = first; index <= last; index++)
        {
            if (GetShownRow(index) is not null) continue;
            var row = Obtain(index, out var templateName);
            if (row is null) continue;
            var entry = new ShownRow(index, templateName, row);
            shown.Add(entry);
            Fill(entry);
        }
        for (var i = 0; i < shown.Count; i++) Place(shown[i]);
        UiSystem.InvalidateLayout();
    }

    private GameObject? Obtain(int index, out string templateName)
    {
        templateName = source?.GetRowTemplate(index) ?? string.Empty;
        if (!templates.TryGetValue(templateName, out var template))
        {
            if (templates.Count == 0) return null;
            Log.Warning($"UiScrollList '{name}': no row template '{templateName}'");
            return null;
        }
        var pool = spare[templateName];
        GameObject row;
        if (pool.Count > 0)
        {
            row = pool.Pop();
        }
        else
        {
            row = GameObject.Instantiate(template, transform);
            instantiated++;
        }
        var r = row.GetComponent<UiRect>() ?? row.AddComponent<UiRect>();
        r.anchorMin = Vector2.Zero;
        r.anchorMax = new Vector2(1f, 0f);
        r.pivot = Vector2.Zero;
        r.sizeDelta = new Vector2(0f, rowHeight);
        row.SetActive(true);
        return row;
    }

    private void Place(in ShownRow s)
    {
        var r = s.row.GetComponent<UiRect>();
        if (r is not null) r.anchoredPosition = new Vector2(0f, s.index * pitch - scroll);
    }

    private void Fill(in ShownRow s)
    {
        if (source is null) return;
        try
        {
            source.FillRow(s.index, s.row);
        }
        catch (Exception e)
        {
            Log.Error($"UiScrollList '{name}': filling row {s.index} failed: {e}");
        }
    }

    private void Release(in ShownRow s)
    {
        if (s.row.isDestroyed) return;
        s.row.SetActive(false);
        spare[s.template].Push(s.row);
    }

    private void ReleaseAll()
    {
        for (var i = 0; i < shown.Count; i++) Release(shown[i]);
        shown.Clear();
    }

    private readonly record struct ShownRow(int index, string template, GameObject row);
}
