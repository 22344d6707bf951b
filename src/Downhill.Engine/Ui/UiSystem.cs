namespace Downhill.Engine.Ui;

/// <summary>
/// The UI of the current world (<see cref="UiService"/>): what the host draws (<see cref="Build"/>)
/// and the input pass the frame loop runs right after LateUpdate.
/// </summary>
public static class UiSystem
{
    private static UiService S => World.Current.Ui;

    internal static int layoutStamp => S.layoutStamp;

    /// <summary>Keyboard and pad focus.</summary>
    public static UiNavigation Navigation => S.Navigation;

    public static ITextMeasurer Measurer { get => S.Measurer; set => S.Measurer = value; }

    public static UiDrawList DrawList => S.DrawList;

    /// <summary>Volume of the UI's own sounds (0..1), set by the game's sound setting; the host's click sound follows it.</summary>
    /// <summary>Clicks delivered to enabled controls so far; see <see cref="UiService.clickCount"/>.</summary>
    public static int clickCount => S.clickCount;

    /// <summary>Focus moves between controls so far; see <see cref="UiService.focusMoveCount"/>.</summary>
    public static int focusMoveCount => S.focusMoveCount;

    public static float soundVolume { get => S.soundVolume; set => S.soundVolume = value; }

    /// <summary>Arrow keys, d-pad and stick move the focus, Enter/A clicks, Escape/B goes back; off leaves the mouse only.</summary>
    public static bool navigationEnabled { get => S.navigationEnabled; set => S.navigationEnabled = value; }

    /// <summary>True when the pointer was over a widget that takes it in the last input pass.</summary>
    public static bool pointerOverUi => S.pointerOverUi;

    /// <summary>Escape or the pad's B that no back handler or back button of the active panel took; the argument is that panel (or null).</summary>
    public static event Action<UiPanel?>? onBack
    {
        add => S.onBack += value;
        remove => S.onBack -= value;
    }

    /// <summary>The control with the keyboard and pad focus.</summary>
    public static UiSelectable? focused => S.focused;

    /// <summary>True while the focus ring is shown (keyboard or pad in use since the mouse last moved).</summary>
    public static bool focusVisible => S.focusVisible;

    /// <summary>The panel that owns the focus: the last one shown that is still shown.</summary>
    public static UiPanel? activePanel => S.activePanel;

    public static void SetFocus(UiSelectable? selectable) => S.SetFocus(selectable);

    public static void Register(IUiElement element) => S.Register(element);

    public static void Unregister(IUiElement element) => S.Unregister(element);

    /// <summary>Call after changing an element's sort order.</summary>
    public static void MarkOrderDirty() => S.MarkOrderDirty();

    /// <summary>Makes every rectangle recompute on its next use (after moving things within a frame).</summary>
    public static void InvalidateLayout() => S.InvalidateLayout();

    /// <summary>Fills <see cref="DrawList"/> from every registered element, lowest sort order first, then the focus ring.</summary>
    public static UiDrawList Build() => S.Build();
}
