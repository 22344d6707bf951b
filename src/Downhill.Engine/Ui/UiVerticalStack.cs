using System.Numerics;

namespace Downhill.Engine.Ui;

/// <summary>
/// Lays its rows out top to bottom, each at its own height, and leaves out a row that has nothing
/// to show (an empty label, or an inactive object), so a panel never shows a hole where a line is
/// blank this time. The panel itself grows or shrinks to fit, keeping <see cref="bottomReserve"/>
/// for what is pinned to its bottom edge (buttons). Rows are added in order with <see cref="Add"/>.
/// </summary>
public sealed class UiVerticalStack : Component
{
    public float top = 20f;
    public float gap = 8f;
    public float bottomReserve;
    public float minHeight;

    private readonly List<UiRect> rows = new();
    private readonly List<float> heights = new();
    private UiRect? own;
    private float laidOutHeight = -1f;
    private readonly List<bool> shown = new();
    private readonly List<UiSelectable?> collapsing = new();
    private bool dirty = true;

    public int rowCount => rows.Count;

    protected internal override void Awake() => own = GetComponent<UiRect>();

    /// <summary>Adds a row under the ones added before; its x position and width stay its own.</summary>
    public void Add(UiWidget row) => Add(row.rectTransform);

    /// <summary>Adds a row; with <paramref name="collapseWhenDisabled"/> a control that is disabled (and drawn invisible so) takes no room either.</summary>
    public void Add(UiRect row, bool collapseWhenDisabled = false)
    {
        rows.Add(row);
        collapsing.Add(collapseWhenDisabled ? row.GetComponent<UiSelectable>() : null);
        heights.Add(row.sizeDelta.Y);
        shown.Add(false);
        dirty = true;
    }

    private bool Shows(int index)
    {
        var row = rows[index];
        if (!row.gameObject.activeSelf) return false;
        if (collapsing[index] is { isEnabled: false }) return false;
        var label = row.GetComponent<UiLabel>();
        return label is null || label.length > 0;
    }

    protected internal override void LateUpdate() => Layout();

    /// <summary>Places the rows now; done every frame, but only writes when what shows has changed.</summary>
    public void Layout()
    {
        for (var i = 0; i < rows.Count; i++)
        {
            var shows = Shows(i);
            if (shows == shown[i]) continue;
            shown[i] = shows;
            dirty = true;
        }
        if (!dirty) return;
        dirty = false;
        var y = top;
        for (var i = 0; i < rows.Count; i++)
        {
            if (!shown[i]) continue;
            var row = rows[i];
            row.anchoredPosition = new Vector2(row.anchoredPosition.X, y);
            y += heights[i] + gap;
        }
        var height = MathF.Max(minHeight, y - gap + bottomReserve);
        if (own is not null && height != laidOutHeight)
        {
            laidOutHeight = height;
            own.sizeDelta = new Vector2(own.sizeDelta.X, height);
        }
        UiSystem.InvalidateLayout();
    }
}
