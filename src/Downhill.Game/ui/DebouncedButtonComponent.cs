using Downhill.Engine;

namespace Downhill.Game.Ui;

/// <summary>
/// A button that ignores a second click within <see cref="DebounceSeconds"/> of an accepted one,
/// so one press of a bouncy pad button counts once.
/// </summary>
public abstract class DebouncedButtonComponent : ButtonComponent
{
    public const float DebounceSeconds = 0.1f;

    public float debounceCountDown;

    protected override void OnEnable()
    {
        debounceCountDown = 0f;
        base.OnEnable();
    }

    // Real time: the menus work the same whatever the game's time scale.
    protected override void Update()
    {
        if (debounceCountDown > 0f) debounceCountDown -= Time.unscaledDeltaTime;
    }

    /// <summary>True when a click is accepted now; it starts the quiet time for the next one.</summary>
    protected bool AcceptClick()
    {
        if (debounceCountDown > 0f) return false;
        debounceCountDown = DebounceSeconds;
        return true;
    }
}
