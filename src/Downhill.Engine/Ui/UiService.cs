namespace Downhill.Engine.Ui;

/// <summary>
/// The UI of the game: draws every registered element (canvases and free-standing labels) into
/// <see cref="DrawList"/> when the host asks (<see cref="Build"/>, once per rendered frame), and
/// runs the UI input pass once per frame from the frame loop, right after LateUpdate: pointer
/// hover, presses, clicks, wheel and drag, then keyboard and pad focus navigation, Enter/A and
/// Escape/B. Neither allocates once the screens have been shown. One per world; game code reaches
/// it through <see cref="UiSystem"/>.
/// </summary>
public sealed class UiService
{
    private readonly List<IUiElement> Elements = new();
    private readonly List<IUiElement> Sorted = new();
    private bool dirty;

    /// <summary>Widgets that take the pointer, bottom first (drawing order), gathered by each input pass.</summary>
    internal readonly List<UiWidget> PointerTargets = new();
    /// <summary>Every active control in drawing order, gathered by each input pass.</summary>
    internal readonly List<UiSelectable> Selectables = new();

    internal int layoutStamp;

    internal UiService()
    {
        Navigation = new UiNavigation(this);
        Pointer = new UiPointer(this);
    }

    /// <summary>Keyboard and pad focus of this world's UI.</summary>
    public UiNavigation Navigation { get; }

    internal UiPointer Pointer { get; }

    public ITextMeasurer Measurer { get; set; } = new FixedWidthTextMeasurer();

    public UiDrawList DrawList { get; } = new();

    /// <summary>Volume of the UI's own sounds (0..1), set by the game's sound setting; the host's click sound follows it.</summary>
    public float soundVolume { get; set; } = 1f;

    /// <summary>Arrow keys, d-pad and stick move the focus, Enter/A clicks, Escape/B goes back; off leaves the mouse only.</summary>
    public bool navigationEnabled { get; set; } = true;

    /// <summary>True when the pointer was over a widget that takes it in the last input pass.</summary>
    public bool pointerOverUi { get; internal set; }

    /// <summary>Escape or the pad's B that no back handler or back button of the active panel took; the argument is that panel (or null).</summary>
    public event Action<UiPanel?>? onBack;

    /// <summary>Clicks delivered to enabled controls so far (mouse, touch, Enter or A); a sound layer plays its choice cue when it moves on.</summary>
    public int clickCount { get; internal set; }

    /// <summary>Times the focus moved from one control to another so far; a sound layer plays its move cue when it moves on.</summary>
    public int focusMoveCount { get; internal set; }

    /// <summary>The control with the keyboard and pad focus.</summary>
    public UiSelectable? focused => Navigation.focused;

    /// <summary>True while the focus ring is shown (keyboard or pad in use since the mouse last moved).</summary>
    public bool focusVisible => Navigation.focusVisible;

    /// <summary>The panel that owns the focus: the last one shown that is still shown.</summary>
    public UiPanel? activePanel => Navigation.TopPanel();

    public void SetFocus(UiSelectable? selectable) => Navigation.SetFocus(selectable);

    public void Register(IUiElement element)
    {
        Elements.Add(element);
        dirty = true;
    }

    public void Unregister(IUiElement element)
    {
        Elements.Remove(element);
        dirty = true;
    }

    /// <summary>Call after changing an element's sort order.</summary>
    public void MarkOrderDirty() => dirty = true;

    /// <summary>Makes every rectangle recompute on its next use (after moving things within a frame).</summary>
    public void InvalidateLayout() => layoutStamp++;

    /// <summary>Fills <see cref="DrawList"/> from every registered element, lowest sort order first, then the focus ring.</summary>
    public UiDrawList Build()
    {
        layoutStamp++;
        SortIfDirty();
        DrawList.Clear();
        for (var i = 0; i < Sorted.Count; i++) Sorted[i].Draw(DrawList);
        Navigation.DrawFocusRing(DrawList);
        return DrawList;
    }

    /// <summary>The UI input pass; the frame loop runs it once per frame.</summary>
    internal void Tick()
    {
        layoutStamp++;
        SortIfDirty();
        PointerTargets.Clear();
        Selectables.Clear();
        for (var i = 0; i < Sorted.Count; i++)
        {
            if (Sorted[i] is UiCanvas canvas && canvas.isActiveAndEnabled) Collect(canvas.transform, false, default);
        }
        // A message box over the screen takes this frame's keys and clicks (and the one that closed it).
        if (MessageBox.BlocksInput) return;
        Pointer.Process();
        Navigation.Process();
    }

    internal void RaiseBack(UiPanel? panel) => onBack?.Invoke(panel);

    /// <summary>Draws a canvas's tree: each object's widgets, then its children (clipped by a clipping widget), then the widgets' after-children pass.</summary>
    internal void DrawTree(Transform t, UiDrawList list)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var components = go.Components;
        var clips = 0;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiWidget w || !w.isActiveAndEnabled) continue;
            w.Draw(list);
            if (w.clipsChildren)
            {
                list.PushClip(w.rect);
                clips++;
            }
        }
        for (var i = 0; i < t.childCount; i++) DrawTree(t.GetChild(i), list);
        for (var i = 0; i < clips; i++) list.PopClip();
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiWidget w && w.isActiveAndEnabled) w.DrawAfterChildren(list);
        }
    }

    private void Collect(Transform t, bool clipped, Rect clip)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var components = go.Components;
        var childClipped = clipped;
        var childClip = clip;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiWidget w || !w.isActiveAndEnabled) continue;
            w.clipped = clipped;
            w.clipRect = clip;
            if (w.raycastTarget) PointerTargets.Add(w);
            if (w is UiSelectable s) Selectables.Add(s);
            if (w.clipsChildren)
            {
                var r = w.rect;
                childClip = childClipped ? Intersect(childClip, r) : r;
                childClipped = true;
            }
        }
        for (var i = 0; i < t.childCount; i++) Collect(t.GetChild(i), childClipped, childClip);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin);
        var y0 = MathF.Max(a.yMin, b.yMin);
        var x1 = MathF.Min(a.xMax, b.xMax);
        var y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private void SortIfDirty()
    {
        if (!dirty) return;
        Sorted.Clear();
        Sorted.AddRange(Elements);
        // Stable by registration order within one sort order.
        for (var i = 1; i < Sorted.Count; i++)
        {
            var item = Sorted[i];
            var j = i - 1;
            while (j >= 0 && Sorted[j].SortOrder > item.SortOrder)
            {
                Sorted[j + 1] = Sorted[j];
                j--;
            }
            Sorted[j + 1] = item;
        }
        dirty = false;
    }
}
