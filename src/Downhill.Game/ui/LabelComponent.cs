using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// A label whose text follows the game's managers. It subscribes only once it has started (the
/// managers of its scene exist by then) and on every enable after that, each time showing the figure
/// as it is; a hidden panel is let go of like any other callback component, so it costs nothing.
/// </summary>
public abstract class LabelComponent : CallbackComponent
{
    public UiLabel? uiLabel;
    public bool started;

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

    /// <summary>Subscribes and brings the text up to date: on start and on every enable after it.</summary>
    protected abstract void Show();
}
