using Downhill.Engine.Scenes;
using Downhill.Game.Core;

namespace Downhill.Game.Scenes;

/// <summary>Registers the game's scenes so that each build index is its scene number: main scene 0, playing scenes 1-4.</summary>
public static class GameScenes
{
    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(new MainSceneLayout());
        for (var scene = 1; scene <= LevelTable.SceneCount; scene++) scenes.Register(new PlayingSceneLayout(scene));
    }

    /// <summary>The scene number a registered name stands for, or -1.</summary>
    public static int NumberOf(string name)
    {
        if (name == PlayerScene.MainSceneName) return 0;
        for (var scene = 1; scene <= LevelTable.SceneCount; scene++)
        {
            if (name == PlayerScene.SceneName(scene)) return scene;
        }
        return -1;
    }
}
