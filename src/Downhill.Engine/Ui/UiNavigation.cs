using System.Numerics;
using Downhill.Engine.Diagnostics;

namespace Downhill.Engine.Ui;

/// <summary>
/// Keyboard and pad focus. Arrow keys, the d-pad and the left stick move the focus to the nearest
/// usable control in that direction on the active panel; holding repeats after
/// <see cref="RepeatDelay"/> every <see cref="RepeatInterval"/> (real time, so paused menus work).
/// Enter or A clicks the focused control, Escape or B goes back. After the mouse moved, the first
/// direction press only brings the focus ring back, where the mouse left the focus. One per world,
/// reached through <see cref="UiSystem.Navigation"/>.
/// </summary>
public sealed class UiNavigation
{
    public const float RepeatDelay = 0.4f;
    public const float RepeatInterval = 0.12f;
    /// <summary>How far the stick must lean before it counts as a direction.</summary>
    public const float StickThreshold = 0.5f;

    private readonly UiService ui;
    private readonly List<UiPanel> Panels = new();
    private UiPanel? pendingPanel;
    private bool pendingRestore;
    private bool needRefocus;
    private UiDirection heldDirection;
    private float repeatTimer;
    private UiSelectable? submitPressed;

    internal UiNavigation(UiService ui)
    {
        this.ui = ui;
    }

    public UiSelectable? focused { get; private set; }
    // Shown from the start: a player with only a pad must see where the focus is before touching anything.
    public bool focusVisible { get; private set; } = true;

    internal UiPanel? TopPanel()
    {
        for (var i = Panels.Count - 1; i >= 0; i--)
        {
            if (Panels[i].isActiveAndEnabled) return Panels[i];
        }
        return null;
    }

    /// <summary>Moves the focus (null clears it); the ring shows when the keyboard or pad is in use.</summary>
    public void SetFocus(UiSelectable? selectable)
    {
        if (focused == selectable) return;
        var old = focused;
        focused = selectable;
        needRefocus = false;
        if (old is not null && selectable is not null) ui.focusMoveCount++;
        if (old is not null && !old.isDestroyed) old.OnStateChanged(true);
        selectable?.OnStateChanged(true);
    }

    internal void PanelShown(UiPanel panel)
    {
        var below = TopPanel();
        if (below is not null && below != panel && focused is not null && IsUnder(focused.transform, below.transform)) below.lastFocused = focused;
        Panels.Remove(panel);
        Panels.Add(panel);
        pendingPanel = panel;
        pendingRestore = false;
    }

    internal void PanelHidden(UiPanel panel)
    {
        Panels.Remove(panel);
        if (focused is not null && IsUnder(focused.transform, panel.transform)) SetFocus(null);
        var top = TopPanel();
        if (top is not null && pendingPanel != top)
        {
            pendingPanel = top;
            pendingRestore = true;
        }
        else if (top is null)
        {
            pendingPanel = null;
        }
    }

    internal void SelectableGone(UiSelectable selectable)
    {
        if (submitPressed == selectable) submitPressed = null;
        if (focused != selectable) return;
        focused = null;
        needRefocus = true;
    }

    /// <summary>
    /// The mouse moved onto a control: the focus, ring and all, follows it. Off the controls the ring
    /// stays where it was, since Enter still acts on that control and the player must see which.
    /// </summary>
    internal void FocusFromPointer(UiSelectable? selectable)
    {
        if (selectable is not null) SetFocus(selectable);
    }

    internal void Process()
    {
        ResolvePending();
        if (focused is not null && (focused.isDestroyed || !focused.isActiveAndEnabled))
        {
            focused = null;
            needRefocus = true;
        }
        if (needRefocus && focused is null)
        {
            needRefocus = false;
            var top = TopPanel();
            SetFocus(Preferred(top, top?.defaultSelection));
        }
        ReleaseSubmitIfUp();
        if (!ui.navigationEnabled)
        {
            heldDirection = UiDirection.None;
            return;
        }

        var direction = ReadDirection();
        if (direction == UiDirection.None)
        {
            heldDirection = UiDirection.None;
        }
        else if (direction != heldDirection)
        {
            heldDirection = direction;
            repeatTimer = RepeatDelay;
            Navigate(direction);
        }
        else
        {
            repeatTimer -= Time.unscaledDeltaTime;
            if (repeatTimer <= 0f)
            {
                repeatTimer += RepeatInterval;
                if (repeatTimer <= 0f) repeatTimer = RepeatInterval;
                Navigate(direction);
            }
        }

        if (Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(PadButton.A)) Submit();
        if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.B)) Back();
    }

    /// <summary>Moves the focus as a direction press would (the first press after mouse use only shows the ring).</summary>
    public void Navigate(UiDirection direction)
    {
        var current = focused;
        if (current is null)
        {
            var top = TopPanel();
            focusVisible = true;
            SetFocus(Preferred(top, top?.defaultSelection));
            return;
        }
        if (!focusVisible)
        {
            focusVisible = true;
            current.OnStateChanged(true);
            return;
        }
        if (current.OnNavigate(direction)) return;
        var list = current.GetComponentInParent<UiScrollList>();
        if (list is not null && list.TryNavigate(current, direction, out var inList))
        {
            SetFocus(inList);
            return;
        }
        var next = FindNearest(current, direction);
        if (next is not null) SetFocus(next);
    }

    /// <summary>Enter or A: clicks the focused control.</summary>
    public void Submit()
    {
        var current = focused;
        if (current is null || !current.interactable) return;
        if (!focusVisible)
        {
            focusVisible = true;
            current.OnStateChanged(true);
        }
        submitPressed = current;
        current.isPressed = true;
        current.OnStateChanged(true);
        current.DeliverPress(true);
        current.OnSubmit();
    }

    /// <summary>Escape or B: the active panel's back handlers, else its back button, else <see cref="UiSystem.onBack"/>.</summary>
    public void Back()
    {
        var top = TopPanel();
        if (top is not null)
        {
            var handled = false;
            var components = top.gameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not IUiBackHandler handler || components[i].isDestroyed) continue;
                handled = true;
                try
                {
                    handler.OnBack();
                }
                catch (Exception e)
                {
                    Log.Error($"{components[i].GetType().Name}.OnBack on '{top.name}' failed: {e}");
                }
            }
            if (handled) return;
            if (top.backButton is { } back && back.interactable)
            {
                back.Click(UiPointerButton.Left);
                return;
            }
        }
        ui.RaiseBack(top);
    }

    private void ReleaseSubmitIfUp()
    {
        var pressed = submitPressed;
        if (pressed is null || Input.GetKey(Key.Enter) || Input.GetPadButton(PadButton.A)) return;
        submitPressed = null;
        if (pressed.isDestroyed) return;
        pressed.isPressed = false;
        pressed.DeliverPress(false);
        pressed.OnStateChanged(true);
    }

    private void ResolvePending()
    {
        var panel = pendingPanel;
        if (panel is null) return;
        pendingPanel = null;
        if (!panel.isActiveAndEnabled) return;
        var wanted = pendingRestore && panel.lastFocused is { } last && !last.isDestroyed ? last : panel.defaultSelection;
        SetFocus(Preferred(panel, wanted));
    }

    /// <summary>The wanted control when it can take the focus, else the first control of the panel that can.</summary>
    private UiSelectable? Preferred(UiPanel? panel, UiSelectable? wanted)
    {
        if (wanted is not null && !wanted.isDestroyed && IsCandidate(wanted, panel)) return wanted;
        var list = ui.Selectables;
        for (var i = 0; i < list.Count; i++)
        {
            if (IsCandidate(list[i], panel)) return list[i];
        }
        return null;
    }

    private UiDirection ReadDirection()
    {
        if (Input.GetKey(Key.Left) || Input.GetPadButton(PadButton.DPadLeft)) return UiDirection.Left;
        if (Input.GetKey(Key.Right) || Input.GetPadButton(PadButton.DPadRight)) return UiDirection.Right;
        if (Input.GetKey(Key.Up) || Input.GetPadButton(PadButton.DPadUp)) return UiDirection.Up;
        if (Input.GetKey(Key.Down) || Input.GetPadButton(PadButton.DPadDown)) return UiDirection.Down;
        var stick = Input.leftStick;
        var ax = MathF.Abs(stick.X);
        var ay = MathF.Abs(stick.Y);
        if (ax < StickThreshold && ay < StickThreshold) return UiDirection.None;
        if (ax >= ay) return stick.X < 0f ? UiDirection.Left : UiDirection.Right;
        // The stick's y grows upward; the screen's downward.
        return stick.Y > 0f ? UiDirection.Up : UiDirection.Down;
    }

    internal static bool IsCandidate(UiSelectable s, UiPanel? panel)
    {
        if (!s.interactable || !s.navigable) return false;
        var r = s.rect;
        if (r.width <= 0f || r.height <= 0f) return false;
        if (s.clipped && !Overlaps(s.clipRect, r)) return false;
        return panel is null || IsUnder(s.transform, panel.transform);
    }

    private UiSelectable? FindNearest(UiSelectable from, UiDirection direction)
    {
        var panel = TopPanel();
        var origin = from.rect;
        var centre = origin.center;
        var axis = direction switch
        {
            UiDirection.Left => new Vector2(-1f, 0f),
            UiDirection.Right => new Vector2(1f, 0f),
            UiDirection.Up => new Vector2(0f, -1f),
            _ => new Vector2(0f, 1f),
        };
        var horizontal = axis.Y == 0f;
        UiSelectable? best = null;
        var bestScore = float.MaxValue;
        var list = ui.Selectables;
        for (var i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s == from || !IsCandidate(s, panel)) continue;
            var r = s.rect;
            var d = r.center - centre;
            var along = Vector2.Dot(d, axis);
            if (along <= 0.5f) continue;
            // Controls in the same row (or column) win over nearer ones off to the side.
            var overlaps = horizontal
                ? r.yMin < origin.yMax && r.yMax > origin.yMin
                : r.xMin < origin.xMax && r.xMax > origin.xMin;
            var across = overlaps ? 0f : MathF.Abs(horizontal ? d.Y : d.X);
            // Beyond 45 degrees off the pressed direction a control belongs to the other axis.
            if (across > along) continue;
            var score = along + across * 3f;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    internal static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var x = t; x is not null; x = x.parent)
        {
            if (x == ancestor) return true;
        }
        return false;
    }

    private static bool Overlaps(Rect a, Rect b) => a.xMin < b.xMax && a.xMax > b.xMin && a.yMin < b.yMax && a.yMax > b.yMin;

    internal void DrawFocusRing(UiDrawList list)
    {
        var f = focused;
        if (!focusVisible || f is null || f.isDestroyed || !f.isActiveAndEnabled) return;
        var r = f.rect;
        if (r.width <= 0f || r.height <= 0f) return;
        var s = f.rectTransform.scale.Y;
        var pad = 4f * s;
        var radius = (f.GetComponent<UiImage>()?.cornerRadius ?? 0f) * s + pad;
        var ring = new Rect(r.x - pad, r.y - pad, r.width + pad * 2f, r.height + pad * 2f);
        var colour = f.isEnabled ? UiStyle.FocusRing : UiStyle.FocusRing.WithAlpha(0.45f);
        list.OutlineRect(ring, colour, MathF.Max(2f, 3f * s), radius);
    }
}
