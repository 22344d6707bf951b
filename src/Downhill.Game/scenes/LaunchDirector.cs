using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Scenes;
using Downhill.Game.Core;

namespace Downhill.Game.Scenes;

/// <summary>
/// Carries out a launch that asks for a particular scene and level. It lives under the persistent
/// root, so the first scene's start-up has run and stored its keys before it opens the scene,
/// and it selects the level through the level manager once that scene is in.
/// </summary>
public sealed class LaunchDirector : Component
{
    private static bool done;
    private int targetScene = -1;
    private SceneManager? sceneManager;

    /// <summary>Forgets that the launch request was carried out (a new launch).</summary>
    public static void Rearm() => done = false;

    protected override void Start()
    {
        if (done) return;
        done = true;
        var options = GameLaunch.Options;
        if (options.Scene is not { } scene || scene == (PlayerScene.Instance?.GetScene() ?? -1))
        {
            SelectLevel();
            return;
        }
        if (World.Current.Scenes.IndexOf(PlayerScene.SceneName(scene)) < 0)
        {
            Log.Warning($"LaunchDirector: there is no scene {scene}; staying in the first scene");
            return;
        }
        targetScene = scene;
        sceneManager = World.Current.Scenes;
        sceneManager.sceneLoaded += OnSceneLoaded;
        PlayerScene.Instance?.LoadSceneAsync(scene);
    }

    protected override void OnDestroy()
    {
        if (sceneManager is not null) sceneManager.sceneLoaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene loaded)
    {
        if (loaded.name != PlayerScene.SceneName(targetScene)) return;
        if (sceneManager is not null) sceneManager.sceneLoaded -= OnSceneLoaded;
        sceneManager = null;
        SelectLevel();
    }

    private static void SelectLevel()
    {
        if (GameLaunch.Options.Level is not { } wanted) return;
        var levels = PlayerLevel.Instance;
        if (levels is null) return;
        levels.SetLevel(wanted);
        var scene = PlayerScene.Instance?.GetScene() ?? -1;
        if (levels.GetLevel() != wanted)
        {
            Log.Warning($"LaunchDirector: level {wanted} is not open in scene {scene}; staying on level {levels.GetLevel()}");
            return;
        }
        // A locked level is selected but cannot be played: a scripted run would wait on the level
        // choice for ever. Test mode plays locked levels, so it is the way to run one anyway.
        if (!CurrentScene.TestMode(PlayerScene.Instance) && PlayerScore.Instance?.GetHighStarRatingForLevel(wanted) == -1)
        {
            Log.Warning($"LaunchDirector: level {wanted} of scene {scene} is locked; staying on the level choice (add --test-mode to play it)");
        }
    }
}
