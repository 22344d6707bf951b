using System.Numerics;
using Downhill.Engine.Diagnostics;

namespace Downhill.Engine.Ui;

/// <summary>
/// A control the player can point at, focus and use: buttons, sliders, toggles. A control that is
/// not <see cref="isEnabled"/> is skipped by focus navigation and receives no clicks or presses.
/// </summary>
public abstract class UiSelectable : UiWidget
{
    private bool isEnabledValue = true;

    /// <summary>Reached by arrow keys and the pad; false keeps a control mouse-only (a HUD button during a run).</summary>
    public bool navigable = true;

    protected UiSelectable()
    {
        raycastTarget = true;
    }

    /// <summary>Whether the control can be used. Changing it refreshes the control's colours with their usual transition.</summary>
    public bool isEnabled
    {
        get => isEnabledValue;
        set
        {
            if (isEnabledValue == value) return;
            isEnabledValue = value;
            if (!value) isPressed = false;
            OnStateChanged(true);
        }
    }

    /// <summary>Enabled, and on an active object with the component enabled.</summary>
    public bool interactable => isEnabledValue && isActiveAndEnabled;

    public bool isHovered { get; internal set; }
    public bool isPressed { get; internal set; }

    /// <summary>True while this control has the keyboard and pad focus.</summary>
    public bool isFocused => UiSystem.focused == this;

    /// <summary>Focused with the focus ring shown (keyboard or pad in use), which the control shows like a hover.</summary>
    public bool isHighlighted => isHovered || (isFocused && UiSystem.focusVisible);

    protected internal override void OnEnable() => OnStateChanged(false);

    protected internal override void OnDisable()
    {
        isHovered = false;
        isPressed = false;
        UiSystem.Navigation.SelectableGone(this);
    }

    /// <summary>The look changed (enabled, hovered, pressed, focused); <paramref name="animate"/> asks for the usual transition.</summary>
    protected internal virtual void OnStateChanged(bool animate) { }

    protected internal virtual void OnPointerDown(UiPointerButton button, Vector2 position) { }

    protected internal virtual void OnPointerDrag(Vector2 position) { }

    /// <summary>The button went up; <paramref name="inside"/> when it went up over this control (a click).</summary>
    protected internal virtual void OnPointerUp(UiPointerButton button, bool inside) { }

    /// <summary>Enter or the pad's A on the focused control.</summary>
    protected internal virtual void OnSubmit() { }

    /// <summary>A direction while focused; return true to use it here (a slider's left/right) instead of moving the focus.</summary>
    protected internal virtual bool OnNavigate(UiDirection direction) => false;

    /// <summary>Tells a value change to <paramref name="handler"/>, with <paramref name="current"/> naming the sender during the call.</summary>
    protected static void RaiseChange<T>(T sender, Action<T>? handler, ref T? current) where T : UiSelectable
    {
        var previous = current;
        current = sender;
        try
        {
            handler?.Invoke(sender);
        }
        catch (Exception e)
        {
            Log.Error($"{typeof(T).Name}.onChange on '{sender.name}' failed: {e}");
        }
        finally
        {
            current = previous;
        }
    }

    /// <summary>Tells every enabled <see cref="IUiClickHandler"/> on this object, in component order; nothing when not interactable.</summary>
    protected void DeliverClick(UiPointerButton button)
    {
        if (!interactable) return;
        World.Current.Ui.clickCount++;
        Deliver<IUiClickHandler, UiPointerButton>(button, static (h, b) => h.OnClick(b), "OnClick");
    }

    internal void DeliverPress(bool pressed)
    {
        if (pressed && !interactable) return;
        Deliver<IUiPressHandler, bool>(pressed, static (h, p) => h.OnPress(p), "OnPress");
    }

    /// <summary>Calls every enabled handler of the kind on this object, in component order; a failing one is logged and the rest still hear it.</summary>
    private void Deliver<THandler, TArg>(TArg argument, Action<THandler, TArg> call, string callName) where THandler : class
    {
        var list = gameObject.Components;
        for (var i = 0; i < list.Count; i++)
        {
            // A component switched off takes no part, as in every other call the engine makes.
            if (list[i] is not THandler handler || !list[i].isActiveAndEnabled) continue;
            try
            {
                call(handler, argument);
            }
            catch (Exception e)
            {
                Log.Error($"{list[i].GetType().Name}.{callName} on '{name}' failed: {e}");
            }
        }
    }
}
