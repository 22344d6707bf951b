using Downhill.Engine;
using Downhill.Game.Core;
using Downhill.Game.Online;

namespace Downhill.Game.Tests.Core;

/// <summary>
/// The smallest playing scene the score keeper and level manager need: the state holder, a level
/// manager whose children are the level objects, the score keeper and the (signed-out) table client.
/// The scene is loaded under its real name so that the scene number comes from where it would in play.
/// </summary>
internal sealed class CoreScene
{
    public const float Frame = 1f / 60f;

    public PlayerState State = null!;
    public PlayerLevel Levels = null!;
    public PlayerScore Score = null!;
    public GameObject[] LevelObjects = Array.Empty<GameObject>();

    public static string SceneName(int number) => number == 0 ? "Level_Main" : "Level_0" + number;

    /// <summary>Registers and loads a scene built by <paramref name="build"/>; its components are awake on return.</summary>
    public static void Load(int number, Action build)
    {
        var name = SceneName(number);
        World.Current.Scenes.Register(name, build);
        World.Current.Scenes.LoadScene(name);
        World.Current.Loop.Tick(Frame);
    }

    /// <summary>A playing scene with level objects L0, L1 .. L9 and the test level L10x.</summary>
    public static CoreScene Build(int sceneNumber = 1, int ordinaryLevels = 10, bool withTestLevel = true, bool withTable = true)
    {
        var scene = new CoreScene();
        Load(sceneNumber, () =>
        {
            scene.State = new GameObject("PlayerState").AddComponent<PlayerState>();
            var levelRoot = new GameObject("Levels");
            var objects = new List<GameObject>();
            for (var i = 0; i < ordinaryLevels; i++) objects.Add(new GameObject("L" + i));
            if (withTestLevel) objects.Add(new GameObject("L" + ordinaryLevels + "x"));
            foreach (var o in objects) o.transform.SetParent(levelRoot.transform, false);
            scene.LevelObjects = objects.ToArray();
            scene.Levels = levelRoot.AddComponent<PlayerLevel>();
            scene.Score = new GameObject("PlayerScore").AddComponent<PlayerScore>();
            if (withTable) new GameObject("Highscores").AddComponent<HighscoresAzure>();
        });
        // One more frame so every component has started (and subscribed).
        World.Current.Loop.Tick(Frame);
        return scene;
    }

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Current.Loop.Tick(Frame);
    }
}
