using Downhill.Engine;
using Downhill.Engine.Scenes;
using Downhill.Game.Core;

namespace Downhill.Game.Scenes;

/// <summary>
/// A playing scene ("Level_01" .. "Level_04"): its own managers, one level object per entry of the
/// level table (L0, L1..L9, L10x), each filled by every <see cref="ILevelBuilder"/>, and a level
/// choice with a way back to the main scene. One level object is built per loading step.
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

        BuildMenu(definitions);
        SceneParts.StatusLine();
        SceneParts.TestModeMarker();
        yield return 1f;
    }

    private void BuildMenu(IReadOnlyList<LevelDefinition> definitions)
    {
        SceneParts.Title($"Scene {scene}  {LevelTable.SceneTitle(scene)}", 30f);
        var menuObject = new GameObject("LevelChoice");
        var menu = menuObject.AddComponent<ButtonMenu>();
        menu.stackTop = 100f;
        menu.stackSpacing = 40f;
        var choice = menuObject.AddComponent<LevelChoice>();
        for (var i = 0; i < definitions.Count; i++)
        {
            var d = definitions[i];
            var button = SceneParts.Button(menuObject, "Level" + d.objectName, "Level " + d.level, i);
            button.rect = button.rect with { height = 36f, y = 100f + i * 40f };
            // Level 0 and the test level are for test mode only.
            if (d.level == 0 || d.isTestLevel) button.gameObject.AddComponent<DisableNotTestMode>();
            choice.levelButtons.Add(button);
            menu.buttons.Add(button);
        }
        var back = SceneParts.Button(menuObject, "Back", "Main menu", 0);
        back.rect = back.rect with { height = 36f, y = 100f + definitions.Count * 40f + 8f };
        back.onClick += BackToMain;
        menu.buttons.Add(back);
        menu.onBack = BackToMain;
    }

    private static void BackToMain() => PlayerScene.Instance?.LoadSceneAsync(0);
}
