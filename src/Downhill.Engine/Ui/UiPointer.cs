using System.Numerics;

namespace Downhill.Engine.Ui;

/// <summary>
/// The mouse (or the first touch) over the UI: hover, press and release, clicks of the left and
/// right buttons, slider drags, and the wheel and drags of scroll lists. A click is a release over
/// the control the same button went down on.
/// </summary>
internal sealed class UiPointer
{
    /// <summary>Pixels a press may move before it becomes a drag of the list under it.</summary>
    private const float DragThreshold = 10f;

    private readonly UiService ui;
    private UiSelectable? hovered;
    private UiSelectable? pressedLeft;
    private UiSelectable? pressedRight;
    private UiScrollList? dragList;
    private bool dragging;
    private Vector2 pressPosition;
    private float lastDragY;
    private Vector2 lastPosition;
    private bool seenPointer;

    internal UiPointer(UiService ui)
    {
        this.ui = ui;
    }

    internal void Process()
    {
        var position = Input.mousePosition;
        // The pointer's first report is where the window opened under it, not a player moving it:
        // it must not take the focus ring from a pad player.
        var moved = seenPointer && position != lastPosition;
        seenPointer = true;
        lastPosition = position;
        var leftDown = Input.GetMouseButtonDown(0);
        var leftHeld = Input.GetMouseButton(0);
        var leftUp = Input.GetMouseButtonUp(0);
        if (Input.touchCount > 0)
        {
            var touch = Input.GetTouch(0);
            position = touch.position;
            moved = true;
            var ended = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
            leftDown |= touch.phase == TouchPhase.Began;
            leftHeld |= !ended;
            leftUp |= ended;
        }

        var hit = HitTest(position);
        ui.pointerOverUi = hit is not null;
        var over = hit as UiSelectable;
        if (over is not null && !over.interactable) over = null;

        // Hover follows the mouse only when it moves, so a resting cursor does not fight the keyboard.
        if (moved)
        {
            SetHovered(over);
            ui.Navigation.FocusFromPointer(over);
        }
        else if (hovered is not null && (hovered.isDestroyed || !hovered.interactable || !hovered.ContainsScreenPoint(position)))
        {
            SetHovered(null);
        }

        if (leftDown)
        {
            dragList = hit?.GetComponentInParent<UiScrollList>();
            dragging = false;
            pressPosition = position;
            if (over is not null)
            {
                pressedLeft = over;
                over.isPressed = true;
                over.OnStateChanged(true);
                over.DeliverPress(true);
                over.OnPointerDown(UiPointerButton.Left, position);
            }
        }
        else if (leftHeld && pressedLeft is not null && !pressedLeft.isDestroyed)
        {
            pressedLeft.OnPointerDrag(position);
        }

        if (leftHeld && dragList is not null && !dragList.isDestroyed && !(pressedLeft is UiSlider))
        {
            if (!dragging && MathF.Abs(position.Y - pressPosition.Y) > DragThreshold)
            {
                dragging = true;
                lastDragY = pressPosition.Y;
                // A drag scrolls the list; the row under the press is not clicked.
                ReleaseLeft(false, null);
            }
            if (dragging)
            {
                dragList.ScrollByScreenPixels(lastDragY - position.Y);
                lastDragY = position.Y;
            }
        }

        if (leftUp)
        {
            ReleaseLeft(true, over);
            dragList = null;
            dragging = false;
        }

        if (Input.GetMouseButtonDown(1)) pressedRight = over;
        if (Input.GetMouseButtonUp(1))
        {
            var p = pressedRight;
            pressedRight = null;
            if (p is not null && p == over) p.OnPointerUp(UiPointerButton.Right, true);
        }

        var wheel = Input.mouseScrollDelta;
        if (wheel != 0f && hit is not null) hit.GetComponentInParent<UiScrollList>()?.ScrollByRows(-wheel);
    }

    private void ReleaseLeft(bool deliverUp, UiSelectable? over)
    {
        var p = pressedLeft;
        pressedLeft = null;
        if (p is null || p.isDestroyed) return;
        p.isPressed = false;
        p.DeliverPress(false);
        p.OnStateChanged(true);
        if (deliverUp) p.OnPointerUp(UiPointerButton.Left, p == over);
    }

    private void SetHovered(UiSelectable? value)
    {
        if (hovered == value) return;
        var old = hovered;
        hovered = value;
        if (old is not null && !old.isDestroyed)
        {
            old.isHovered = false;
            old.OnStateChanged(true);
        }
        if (value is not null)
        {
            value.isHovered = true;
            value.OnStateChanged(true);
        }
    }

    /// <summary>The topmost widget that takes the pointer at this point, or null.</summary>
    private UiWidget? HitTest(Vector2 position)
    {
        var list = ui.PointerTargets;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].ContainsScreenPoint(position)) return list[i];
        }
        return null;
    }
}
