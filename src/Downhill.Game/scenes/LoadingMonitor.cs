using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Game.Core;

namespace Downhill.Game.Scenes;

/// <summary>
/// Tells the headless run which frames are play and which are loading: a scene being built or a
/// level whose builders still report outstanding work. Lives under the persistent root, so it
/// watches every scene change.
/// </summary>
public sealed class LoadingMonitor : Component
{
    protected override void Update()
    {
        var level = PlayerLevel.Instance;
        RunReport.MeasuringReady = !World.Current.Scenes.isLoading && (level is null || !level.Loading);
    }

    protected override void LateUpdate()
    {
        // A load started this frame (a button pressed in Update) is already building at the end of it.
        if (World.Current.Scenes.isLoading) RunReport.MeasuringReady = false;
    }
}
