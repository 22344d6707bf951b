using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Scenes;

/// <summary>Where the game is, for the headless report and the status line.</summary>
public static class SceneReport
{
    /// <summary>The current level number, or -1 in a scene without levels.</summary>
    public static int CurrentLevel() => PlayerLevel.Instance?.GetLevel() ?? -1;

    /// <summary>0..1 while a scene or a level is being built, 1 when everything is in.</summary>
    public static float LoadingProgress()
    {
        var scene = PlayerScene.Instance;
        if (scene?.asyncSceneLoad is { isDone: false } load) return load.progress;
        var level = PlayerLevel.Instance;
        return level is null ? 1f : Math.Clamp(level.LoadingProgress, 0f, 1f);
    }

    public static void Contribute(IDictionary<string, object?> game)
    {
        game["scene"] = PlayerScene.Instance?.GetScene() ?? -1;
        game["level"] = CurrentLevel();
        game["loadingProgress"] = LoadingProgress();
        game["sceneLoads"] = World.Current.Scenes.loadCount;
        game["testMode"] = PlayerScene.Instance?.GetTestMode() ?? false;
    }
}
