using Downhill.Engine;

namespace Downhill.Game.Scenes;

/// <summary>
/// Drives a column of <see cref="TextButton"/>s with every device: the mouse points and clicks;
/// arrows, the d-pad or the stick move the focus; Enter or pad A press the focused button;
/// Escape or pad B run <see cref="onBack"/>. Hidden buttons are skipped.
/// </summary>
public sealed class ButtonMenu : Component
{
    private const float StickThreshold = 0.5f;

    public readonly List<TextButton> buttons = new();
    public Action? onBack;
    public int focusIndex;
    /// <summary>When above 0, the visible buttons are stacked from <see cref="stackTop"/> this far apart, closing the gaps of hidden ones.</summary>
    public float stackSpacing;
    public float stackTop = 100f;

    private bool stickHeld;

    protected override void OnEnable() => MoveFocus(0);

    protected override void Update()
    {
        if (buttons.Count == 0) return;
        // An open message box has the input to itself, including the press that closes it.
        if (MessageBox.BlocksInput) return;
        if (stackSpacing > 0f) Stack();
        // Buttons hidden after the menu woke (test-only ones) must not keep the focus.
        if (!IsUsable(focusIndex)) MoveFocus(0);
        if (Input.mouseMoved || Input.GetMouseButtonDown(0))
        {
            var hovered = ButtonAt();
            if (hovered >= 0) focusIndex = hovered;
            if (Input.GetMouseButtonDown(0) && hovered >= 0)
            {
                ApplyFocus();
                buttons[hovered].Press();
                return;
            }
        }

        var step = 0;
        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Left) || Input.GetPadButtonDown(PadButton.DPadUp) || Input.GetPadButtonDown(PadButton.DPadLeft)) step = -1;
        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.Right) || Input.GetPadButtonDown(PadButton.DPadDown) || Input.GetPadButtonDown(PadButton.DPadRight)) step = 1;
        var stickY = Input.leftStick.Y;
        if (MathF.Abs(stickY) > StickThreshold)
        {
            // One step per push of the stick; screen down is stick down.
            if (!stickHeld) step = stickY > 0f ? -1 : 1;
            stickHeld = true;
        }
        else
        {
            stickHeld = false;
        }
        if (step != 0) MoveFocus(step);
        ApplyFocus();

        if (Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(PadButton.A))
        {
            if (IsUsable(focusIndex)) buttons[focusIndex].Press();
            return;
        }
        // On release, so a held key cannot carry over into the scene that opens next.
        if (Input.GetKeyUp(Key.Escape) || Input.GetPadButtonUp(PadButton.B)) onBack?.Invoke();
    }

    private void Stack()
    {
        var y = stackTop;
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (!Component.IsAlive(b) || !b.isActiveAndEnabled) continue;
            if (b.rect.y != y) b.rect = b.rect with { y = y };
            y += stackSpacing;
        }
    }

    private int ButtonAt()
    {
        for (var i = 0; i < buttons.Count; i++)
        {
            if (IsUsable(i) && buttons[i].Contains(Input.mousePosition)) return i;
        }
        return -1;
    }

    private bool IsUsable(int i) => i >= 0 && i < buttons.Count && Component.IsAlive(buttons[i]) && buttons[i].isActiveAndEnabled && buttons[i].interactable;

    /// <summary>Moves the focus by <paramref name="step"/> usable buttons (0 settles on the nearest usable one).</summary>
    public void MoveFocus(int step)
    {
        var n = buttons.Count;
        if (n == 0) return;
        var i = Math.Clamp(focusIndex, 0, n - 1);
        if (step == 0)
        {
            for (var k = 0; k < n && !IsUsable(i); k++) i = (i + 1) % n;
        }
        else
        {
            for (var k = 0; k < n; k++)
            {
                i = ((i + step) % n + n) % n;
                if (IsUsable(i)) break;
            }
        }
        focusIndex = i;
        ApplyFocus();
    }

    private void ApplyFocus()
    {
        for (var i = 0; i < buttons.Count; i++)
        {
            if (Component.IsAlive(buttons[i])) buttons[i].focused = i == focusIndex && IsUsable(i);
        }
    }
}
