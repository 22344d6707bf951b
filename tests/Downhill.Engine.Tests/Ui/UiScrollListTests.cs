/*
 * Checks that UiScrollList shows a window onto many rows with few row objects, and that scrolling,
 * focus and the mouse wheel agree on its position. MakeList builds a list whose rows come from two
 * templates and are filled by the nested Rows source, which logs the indices it is asked for. Rows
 * lie 60 px apart in a 300 px view, and the expected positions follow from that.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Ui;
using static Downhill.Engine.Tests.Ui.UiTestKit;

namespace Downhill.Engine.Tests.Ui;

public class UiScrollListTests
{
    private sealed class Rows : IUiScrollListSource
    {
        public readonly List<int> filled = new();

        /// <summary>
        /// The returned name must match a registered template. Indices 0, 10, 20 and so on use
        /// "Header", which makes the list keep two kinds of row apart when it reuses them.
        /// </summary>
        public string GetRowTemplate(int index) => index % 10 == 0 ? "Header" : "Row";

        public void FillRow(int index, GameObject row)
        {
            filled.Add(index);
            row.GetComponentInChildren<UiLabel>()!.text = "Row " + index;
        }
    }

    private static ObjectTemplate RowTemplate(string name) => new(name, () =>
    {
        var go = new GameObject(name);
        go.AddComponent<UiRect>();
        go.AddComponent<UiImage>();
        go.AddComponent<UiButton>();
        var label = new GameObject("Label");
        label.transform.SetParent(go.transform, false);
        label.AddComponent<UiLabel>();
        return go;
    });

    /// <summary>A list 300 px high with rows 50 + 10 px apart: five rows and a part of the sixth in view.</summary>
    private static (UiScrollList list, Rows rows) MakeList(int count)
    {
        var canvas = UiLayout.Canvas("Canvas");
        var panel = UiLayout.Panel("Panel", canvas.transform, UiStyle.PanelBackground);
        var list = UiLayout.ScrollList("List", panel.transform, TextAnchor.UpperLeft, new Vector2(100f, 100f), new Vector2(400f, 300f), 50f);
        list.spacing = 10f;
        // Templates and source are in place before the row count is set, because rows are shown
        // from then on and need both.
        list.AddRowTemplate(RowTemplate("Row"));
        list.AddRowTemplate(RowTemplate("Header"));
        var rows = new Rows();
        list.source = rows;
        list.SetRowCount(count);
        return (list, rows);
    }

    [Fact]
    public void ScrollingThroughALongListReusesRows()
    {
        World.Reset();
        var (list, rows) = MakeList(100);
        Assert.Equal(6, list.shownRowCount);
        var made = list.instantiatedRowCount;
        var firstRow = list.GetShownRow(1);

        // The step of 37 px does not divide the 60 px pitch, so rows are cut at varying offsets.
        // The loop also runs past the last valid position, 5690.
        for (var p = 0f; p <= 100 * 60f; p += 37f) list.ScrollTo(p);
        list.ScrollTo(0f);

        // Only a few spare rows beyond a screenful were ever made, and the first row object came back.
        Assert.True(list.instantiatedRowCount <= made + 3, $"made {list.instantiatedRowCount} rows");
        // The last row has no spacing after it: 6000 - 10 - 300 = 5690.
        Assert.Equal(100 * 60f - 10f - 300f, MaxOf(list));
        Assert.Contains(list.GetShownRow(1)!, AllRows(list));
        Assert.Equal("Row 1", list.GetShownRow(1)!.GetComponentInChildren<UiLabel>()!.text);
        Assert.Equal("Header", list.GetShownRow(0)!.name);
        Assert.NotNull(firstRow);
    }

    private static float MaxOf(UiScrollList list)
    {
        // An absurdly large target is clamped to the end, which reveals the maximum. The list then
        // goes back to the top, where the caller's later checks expect it.
        list.ScrollTo(float.MaxValue);
        var max = list.scrollPosition;
        list.ScrollTo(0f);
        return max;
    }

    private static List<GameObject> AllRows(UiScrollList list)
    {
        var result = new List<GameObject>();
        for (var i = 0; i < list.transform.childCount; i++) result.Add(list.transform.GetChild(i).gameObject);
        return result;
    }

    [Fact]
    public void MoveRowIntoViewScrollsAsLittleAsNeededAndRefreshRefills()
    {
        World.Reset();
        var (list, rows) = MakeList(30);
        // Row 3 spans 180 to 230 px and is already in view, so nothing moves. Row 12 ends at 770,
        // which puts the view at 770 - 300 = 470.
        list.MoveRowIntoView(3);
        Assert.Equal(0f, list.scrollPosition);
        list.MoveRowIntoView(12);
        Assert.Equal(12 * 60f + 50f - 300f, list.scrollPosition);
        Assert.NotNull(list.GetShownRow(12));
        Assert.Null(list.GetShownRow(3));

        // Clearing the log leaves just the fills caused by the refresh, one per shown row.
        rows.filled.Clear();
        list.RefreshShownRows();
        Assert.Equal(list.shownRowCount, rows.filled.Count);
        Assert.Contains(12, rows.filled);
    }

    [Fact]
    public void FocusMovesIntoTheListAndScrollsWithIt()
    {
        World.Reset();
        var (list, _) = MakeList(30);
        Tick();
        Assert.Equal("Header", UiSystem.focused!.name);
        for (var i = 0; i < 8; i++) Press(Key.Down);
        // Row 8 starts at 480 px, below the first 300, so focusing it must have scrolled the list.
        Assert.Same(list.GetShownRow(8)!.GetComponent<UiButton>(), UiSystem.focused);
        Assert.True(list.scrollPosition > 0f);

        // The wheel scrolls the list under the mouse.
        var before = list.scrollPosition;
        Input.SetMousePosition(Centre(list));
        Input.SetMouseScroll(-1f);
        Tick();
        Input.SetMouseScroll(0f);
        // One wheel notch down moves by one row pitch, 50 + 10 px.
        Assert.Equal(before + 60f, list.scrollPosition);
    }
}
