namespace Downhill.Engine.Ui;

/// <summary>Collects the draw commands of every active UI element once per rendered frame.</summary>
public static class UiSystem
{
    private static readonly List<IUiElement> Elements = new();
    private static readonly List<IUiElement> Sorted = new();
    private static bool dirty;

    public static ITextMeasurer Measurer { get; set; } = new FixedWidthTextMeasurer();

    public static UiDrawList DrawList { get; } = new();

    public static void Register(IUiElement element)
    {
        Elements.Add(element);
        dirty = true;
    }

    public static void Unregister(IUiElement element)
    {
        Elements.Remove(element);
        dirty = true;
    }

    /// <summary>Fills <see cref="DrawList"/> from every registered element, lowest sort order first.</summary>
    public static UiDrawList Build()
    {
        if (dirty)
        {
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
        DrawList.Clear();
        for (var i = 0; i < Sorted.Count; i++) Sorted[i].Draw(DrawList);
        return DrawList;
    }

    /// <summary>Call after changing an element's sort order.</summary>
    public static void MarkOrderDirty() => dirty = true;

    internal static void Reset()
    {
        Elements.Clear();
        Sorted.Clear();
        Measurer = new FixedWidthTextMeasurer();
        dirty = false;
    }
}
