using Downhill.Engine.Rendering;

namespace Downhill.Engine.Ui;

/// <summary>
/// A screen: the last panel shown (and still shown) owns the keyboard and pad focus, which goes
/// to <see cref="defaultSelection"/> when it appears and comes back to the control last focused
/// on it when a panel shown over it goes away. Escape or the pad's B button goes back: every
/// <see cref="IUiBackHandler"/> on the panel's object is told; without one, <see cref="backButton"/>
/// is clicked; without that, <see cref="UiSystem.onBack"/> is raised. Its background is drawn
/// like a <see cref="UiImage"/> (clear by default). Use one per screen or dialog: a panel inside
/// another keeps the focus to itself while shown, which is what a dialog wants and a mere group of
/// controls does not (group those under a plain <see cref="UiRect"/> or <see cref="UiImage"/>).
/// </summary>
public sealed class UiPanel : UiImage
{
    public UiSelectable? defaultSelection;
    public UiButton? backButton;

    internal UiSelectable? lastFocused;

    public UiPanel()
    {
        color = Color.clear;
        cornerRadius = 0f;
    }

    protected internal override void OnEnable() => UiSystem.Navigation.PanelShown(this);
    protected internal override void OnDisable() => UiSystem.Navigation.PanelHidden(this);
}
