using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Effects;

namespace Downhill.Game.Skiers;

/// <summary>
/// The skier's gun switch. The primary mouse button fires while it is held (when steering by mouse
/// it also speeds the skier up, as before; both happen). Space and the pad's X do the same, and the
/// built-in driver holds <see cref="autoTrigger"/>. Firing starts on a press and stops once the last
/// of them is let go; a press and release within one frame fires once and stops again.
/// </summary>
public sealed class SkierWeapons : Component
{
    public const Key FireKey = Key.Space;
    public const PadButton FirePadButton = PadButton.X;

    public bool isFiring;
    public EffectsController? fxController;
    /// <summary>Held by the built-in driver instead of a button.</summary>
    public bool autoTrigger;

    private bool autoTriggerBefore;
    private readonly Action<IDictionary<string, object?>> report;

    public SkierWeapons() => report = Report;

    protected override void Awake() => RunReport.AddContributor(report);

    protected override void OnDestroy() => RunReport.RemoveContributor(report);

    protected override void Update()
    {
        var down = Input.GetMouseButtonDown(0) || Input.GetKeyDown(FireKey) || Input.GetPadButtonDown(FirePadButton) || (autoTrigger && !autoTriggerBefore);
        var up = Input.GetMouseButtonUp(0) || Input.GetKeyUp(FireKey) || Input.GetPadButtonUp(FirePadButton) || (!autoTrigger && autoTriggerBefore);
        var held = Input.GetMouseButton(0) || Input.GetKey(FireKey) || Input.GetPadButton(FirePadButton) || autoTrigger;
        autoTriggerBefore = autoTrigger;
        Step(down, up, held);
    }

    /// <summary>One frame of the switch: a press starts firing, a release with nothing else held stops it.</summary>
    public void Step(bool wentDown, bool wentUp, bool stillHeld)
    {
        if (!isFiring && wentDown)
        {
            isFiring = true;
            fxController?.Fire();
        }
        if (isFiring && wentUp && !stillHeld)
        {
            isFiring = false;
            fxController?.Stop();
        }
    }

    private void Report(IDictionary<string, object?> into)
    {
        if (isDestroyed) return;
        into["shotsFired"] = fxController?.shotsFired ?? 0;
    }
}
