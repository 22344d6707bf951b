using Downhill.Engine;
using Downhill.Engine.Diagnostics;

namespace Downhill.Game.Scenes.Screens;

/// <summary>
/// On every screen: a screen coming or going is menu work (its controls subscribing and
/// unsubscribing, first texts), not part of a run, so the headless figures leave that frame and
/// the next one out, as they do for loading.
/// </summary>
public sealed class ScreenChangeMark : Component
{
    protected override void OnEnable() => RunReport.MeasuringReady = false;

    protected override void OnDisable() => RunReport.MeasuringReady = false;
}
