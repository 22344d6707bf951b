using Downhill.Engine;

namespace Downhill.Game.Core;

/// <summary>
/// A component that follows events of the game's managers. It subscribes when it starts and whenever
/// it is enabled, and lets go when it is disabled or destroyed, so that a switched-off object is not
/// called and a destroyed one leaves no handler behind. <see cref="registered"/> keeps it from
/// subscribing twice; a manager missing at that moment is simply tried again on the next enable.
/// </summary>
public abstract class CallbackComponent : Component
{
    public bool registered;

    protected override void Start() => RegisterCallBacks();
    protected override void OnEnable() => RegisterCallBacks();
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
        registered = false;
        Unsubscribe();
    }

    /// <summary>Subscribes to the managers it follows; false (nothing subscribed) while one it needs is missing.</summary>
    protected abstract bool Subscribe();

    /// <summary>Leaves the managers it subscribed to.</summary>
    protected abstract void Unsubscribe();
}
