using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Game.Ui;

/// <summary>
/// A label that follows the game's managers through their events. It subscribes once it has started
/// and on every enable after that, shows the figure as it is then, and lets go of the managers when it
/// is disabled or destroyed, so that a hidden panel costs nothing and a destroyed one leaves no handler
/// behind. A manager missing at that moment is simply tried again on the next enable.
/// </summary>
public abstract class LabelComponent : Component
{
    public UiLabel? uiLabel;
    public bool started;
    public bool registered;

    protected override void Awake() => uiLabel ??= GetComponent<UiLabel>();

    protected override void Start()
    {
        // The label may have been added after this component.
        uiLabel ??= GetComponent<UiLabel>();
        started = true;
        Show();
    }

    protected override void OnEnable()
    {
        if (started) Show();
    }

    protected override void OnDisable() => UnRegisterCallBacks();

    protected override void OnDestroy() => UnRegisterCallBacks();

    public void RegisterCallBacks()
    {
        if (registered || !Subscribe()) return;
        registered = true;
    }

    public void UnRegisterCallBacks()
    {
        if (!registered) return;
        Unsubscribe();
        registered = false;
    }

    /// <summary>Subscribes and brings the text up to date: on start and on every enable after it.</summary>
    protected abstract void Show();

    /// <summary>Subscribes to the managers it follows and keeps them; false (nothing subscribed) while one it needs is missing.</summary>
    protected abstract bool Subscribe();

    /// <summary>Leaves the managers it subscribed to.</summary>
    protected abstract void Unsubscribe();
}
