using Downhill.Engine;
using Downhill.Engine.Scenes;
using Downhill.Game.Core;
using Downhill.Game.Scenes.Screens;

namespace Downhill.Game.Scenes;

/// <summary>Scene 0: the start screen and the scene choice over a snowy backdrop.</summary>
public sealed class MainSceneLayout : SceneLayout
{
    public override string Name => PlayerScene.MainSceneName;

    public override IEnumerable<float> Build()
    {
        SceneParts.PersistentRoot();
        var managers = SceneParts.Managers(0, GameLaunch.Options.TestMode, withLevels: false);
        var sun = SceneParts.Sun();
        var camera = SceneParts.MainCamera();
        yield return 0.3f;

        var backdrop = new GameObject("Backdrop");
        var look = LevelTable.Get(1, 1) ?? new LevelDefinition();
        PlaceholderWorldBuilder.Build(backdrop, look, camera, sun, 5f);
        // The menus open on the first scene's morning sky.
        var sky = SceneParts.Child(backdrop, "Sky").AddComponent<Engine.Rendering.SkyDome>();
        Sky.SkyPresets.Apply(sky, look.timeOfDay, look.colorFog, 7);
        yield return 0.7f;

        MainScreens.Build();
        yield return 1f;
    }
}
