using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Storage;
using Downhill.Game.Scenes;

namespace Downhill.Game.Core;

/// <summary>The game's entry point for the host: registers the scenes and starts the first one.</summary>
public static class GameLaunch
{
    public static LaunchOptions Options { get; internal set; } = new();

    /// <summary>
    /// Called once by the host after the engine's services are set up. The main scene is always
    /// loaded first: its start-up routine and test-mode decision run before a launch that asks
    /// for a playing scene moves on to it.
    /// </summary>
    public static void Start(LaunchOptions options)
    {
        Options = options;
        ProgressMergeRules.Apply(PlayerPrefs.Store);
        LaunchDirector.Rearm();
        var scenes = World.Current.Scenes;
        GameScenes.RegisterAll(scenes);
        RunReport.AddContributor(SceneReport.Contribute);
        scenes.LoadScene(PlayerScene.MainSceneName);
    }
}
