using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Game.Ui;

/// <summary>
/// A toggle bound to a stored setting: it shows the stored value when it starts and each time it
/// comes back on (the setting may have changed meanwhile), and hears the toggle until destroyed.
/// </summary>
public abstract class ToggleComponent : Component
{
    public UiToggle? toggle;
    public bool started;

    private bool subscribed;

    protected override void Awake() => toggle ??= GetComponent<UiToggle>();

    protected override void Start()
    {
        started = true;
        Show();
        if (toggle is null) return;
        toggle.onChange += OnChange;
        subscribed = true;
    }

    protected override void OnEnable()
    {
        if (started) Show();
    }

    protected override void OnDestroy()
    {
        if (subscribed && toggle is not null) toggle.onChange -= OnChange;
        subscribed = false;
    }

    /// <summary>Puts the stored value on the toggle without raising its change.</summary>
    protected abstract void Show();

    /// <summary>Stores what the player switched.</summary>
    protected abstract void OnChange(UiToggle changed);
}
