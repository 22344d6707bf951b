using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Game.Ui;

/// <summary>
/// On a screen whose main control may not be usable yet when the screen opens (play, while the
/// level loads): the focus goes to it as soon as it is, unless the player has moved the focus
/// meanwhile. A pad player can then press A straight away.
/// </summary>
public sealed class FocusWhenReady : Component
{
    public UiPanel? panel;
    /// <summary>The control that holds the focus while the main one is not usable yet; none leaves the navigation's first choice.</summary>
    public Func<UiSelectable?>? standIn;

    private bool armed;
    private UiSelectable? focusAtOpen;
    private int framesOpen;

    protected override void Awake() => panel ??= GetComponent<UiPanel>();

    protected override void OnEnable()
    {
        armed = true;
        focusAtOpen = null;
        framesOpen = 0;
    }

    protected override void Update()
    {
        if (!armed || panel is null) return;
        var wanted = panel.defaultSelection;
        if (wanted is null)
        {
            armed = false;
            return;
        }
        var focused = UiSystem.focused;
        // The screen's first focus arrives in the UI pass after it opens; that one is not the player's choice.
        // So does a control that went away (hidden outside test mode) handing the focus on.
        if (focusAtOpen is null || !focusAtOpen.interactable)
        {
            focusAtOpen = focused;
        }
        else if (focused != focusAtOpen)
        {
            // The player chose something else.
            armed = false;
            return;
        }
        if (!wanted.interactable)
        {
            // Wait for the navigation's own first focus, or it would land after this one.
            var holder = focused is null ? null : standIn?.Invoke();
            if (holder is not null && holder != focused && holder.interactable && holder.isActiveAndEnabled)
            {
                UiSystem.SetFocus(holder);
                focusAtOpen = holder;
            }
            return;
        }
        // The navigation hands a new screen its first focus in a UI pass of its own; let it settle first.
        if (focused is null && ++framesOpen < 3) return;
        armed = false;
        if (focused != wanted) UiSystem.SetFocus(wanted);
    }
}
