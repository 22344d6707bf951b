using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// A button that follows the game's managers: it finds its button and caption, remembers the
/// caption it was laid out with, and shows its state when it starts and each time it comes back
/// on, since what it shows may have changed while it was off.
/// </summary>
public abstract class ButtonComponent : CallbackComponent
{
    public bool started;
    public UiButton? uiButton;
    public UiLabel? uiLabel;
    public string stringLabel = string.Empty;

    protected override void Awake()
    {
        uiButton = GetComponent<UiButton>();
        uiLabel ??= GetComponentInChildren<UiLabel>(true);
        stringLabel = uiLabel?.text ?? string.Empty;
    }

    protected override void Start()
    {
        started = true;
        base.Start();
        Refresh();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (started) Refresh();
    }

    /// <summary>Shows the button's current state.</summary>
    public abstract void Refresh();

    /// <summary>An unusable button also hides its caption, so it does not read as an offer.</summary>
    protected void ShowUsable(bool usable)
    {
        if (uiButton is not null) uiButton.isEnabled = usable;
        uiLabel?.SetText(usable ? stringLabel : string.Empty);
    }
}
