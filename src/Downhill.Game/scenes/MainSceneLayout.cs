using Downhill.Engine;
using Downhill.Engine.Scenes;
using Downhill.Game.Core;

namespace Downhill.Game.Scenes;

/// <summary>Scene 0: the scene choice over a snowy backdrop; Escape or pad B quits.</summary>
public sealed class MainSceneLayout : SceneLayout
{
    public override string Name => PlayerScene.MainSceneName;

    public override IEnumerable<float> Build()
    {
        SceneParts.PersistentRoot();
        var managers = SceneParts.Managers(0, GameLaunch.Options.TestMode, withLevels: false);
        managers.AddComponent<ExitGame>();
        var sun = SceneParts.Sun();
        var camera = SceneParts.MainCamera();
        yield return 0.3f;

        var backdrop = new GameObject("Backdrop");
        var look = LevelTable.Get(1, 1) ?? new LevelDefinition();
        PlaceholderWorldBuilder.Build(backdrop, look, camera, sun, 5f);
        yield return 0.7f;

        SceneParts.Title("DOWNHILL", 44f);
        SceneParts.StatusLine();
        SceneParts.TestModeMarker();
        var menuObject = new GameObject("SceneChoice");
        var menu = menuObject.AddComponent<ButtonMenu>();
        var choice = menuObject.AddComponent<SceneChoice>();
        for (var scene = 1; scene <= LevelTable.SceneCount; scene++)
        {
            var button = SceneParts.Button(menuObject, "Scene" + scene, "Scene " + scene, scene - 1);
            choice.sceneButtons.Add(button);
            menu.buttons.Add(button);
        }
        var quit = SceneParts.Button(menuObject, "Quit", "Quit", LevelTable.SceneCount + 1);
        quit.onClick += QuitGame;
        menu.buttons.Add(quit);
        yield return 1f;
    }

    private static void QuitGame()
    {
        var exit = GameObject.FindObjectOfType<ExitGame>();
        if (exit is not null) exit.Quit();
        else Application.Quit();
    }
}
