using Downhill.Engine;
using Downhill.Engine.Scenes;
using Downhill.Game.Core;
using Downhill.Game.Scenes.Screens;

namespace Downhill.Game.Scenes;

/// <summary>
/// A playing scene ("Level_01" .. "Level_04"): its own managers, one level object per entry of the
/// level table (L0, L1..L9, L10x), each filled by every <see cref="ILevelBuilder"/>, and its
/// screens (level choice, HUD, pause, game over, settings). One level object is built per loading step.
/// </summary>
public sealed class PlayingSceneLayout : SceneLayout
{
    private readonly IReadOnlyList<ILevelBuilder> builders;

    public PlayingSceneLayout(int scene, IReadOnlyList<ILevelBuilder>? builders = null)
    {
        this.scene = scene;
        this.builders = builders ?? LevelBuilders.All;
    }

    public int scene { get; }

    public override string Name => PlayerScene.SceneName(scene);

    public override IEnumerable<float> Build()
    {
        SceneParts.PersistentRoot();
        // The playing scene learns the test mode from the store, as the scene manager decides in Awake.
        var managers = SceneParts.Managers(scene, testMode: false, withLevels: true);
        // The desktop renderer draws every material as made, so the switch has no replacements;
        // it still runs, so a layout that adds some reaches pooled items too.
        new GameObject("ShaderSwitch").AddComponent<Utilities.AutoMobileShaderSwitch>();
        var sun = SceneParts.Sun();
        var camera = SceneParts.MainCamera();
        var levelsRoot = new GameObject("Levels");
        var context = new SceneBuildContext(scene, managers, levelsRoot, camera, sun);
        for (var b = 0; b < builders.Count; b++) builders[b].BuildScene(context);

        var definitions = LevelTable.ForScene(scene);
        var steps = definitions.Count + 2f;
        yield return 1f / steps;

        var levels = new GameObject[definitions.Count];
        for (var i = 0; i < definitions.Count; i++)
        {
            var levelObject = SceneParts.Child(levelsRoot, definitions[i].objectName);
            // Dormant until the level manager picks it, so nothing of it wakes before then.
            levelObject.SetActive(false);
            var levelContext = new LevelBuildContext(context, definitions[i], levelObject);
            for (var b = 0; b < builders.Count; b++) builders[b].BuildLevel(levelContext);
            levels[i] = levelObject;
            yield return (i + 2f) / steps;
        }
        var levelManager = managers.GetComponent<PlayerLevel>();
        if (levelManager is not null) levelManager.levels = levels;

        PlayingScreens.Build(scene, definitions);
        yield return 1f;
    }
}
