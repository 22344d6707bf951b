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
    private bool wasReady;

    protected override void Update()
    {
        var level = PlayerLevel.Instance;
        var ready = !World.Current.Scenes.isLoading && (level is null || !level.Loading);
        RunReport.MeasuringReady = ready;
        // Everything of the level is made: how each kind of object takes a shot's damage is looked up now, not at
        // the first shot that strikes it.
        if (ready && !wasReady)
        {
            World.Current.Messages.PrepareAll(World.Current.Objects, Skiers.ProjectileOverride.DamageMessage);
            // Still part of the loading: play is measured from the next frame.
            RunReport.MeasuringReady = false;
        }
        wasReady = ready;
    }

    protected override void LateUpdate()
    {
        // A load started this frame (a button pressed in Update) is already building at the end of it.
        if (World.Current.Scenes.isLoading) RunReport.MeasuringReady = false;
    }
}
