using Downhill.Engine;

namespace Downhill.Game.Scenes;

/// <summary>What a builder may use while a playing scene is built.</summary>
public sealed class SceneBuildContext
{
    public SceneBuildContext(int scene, GameObject managers, GameObject levelsRoot, GameObject mainCamera, GameObject directionalLight)
    {
        this.scene = scene;
        this.managers = managers;
        this.levelsRoot = levelsRoot;
        this.mainCamera = mainCamera;
        this.directionalLight = directionalLight;
    }

    public int scene { get; }
    /// <summary>The object carrying the scene's managers (scene, state, game, score, level).</summary>
    public GameObject managers { get; }
    /// <summary>Parent of the level objects.</summary>
    public GameObject levelsRoot { get; }
    public GameObject mainCamera { get; }
    /// <summary>The scene's sun, tagged "DirectionalLight".</summary>
    public GameObject directionalLight { get; }
}
