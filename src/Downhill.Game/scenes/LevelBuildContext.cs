using Downhill.Engine;

namespace Downhill.Game.Scenes;

/// <summary>One level object being built, with its definition and the scene around it.</summary>
public sealed class LevelBuildContext
{
    public LevelBuildContext(SceneBuildContext scene, LevelDefinition definition, GameObject levelObject)
    {
        this.scene = scene;
        this.definition = definition;
        this.levelObject = levelObject;
    }

    public SceneBuildContext scene { get; }
    public LevelDefinition definition { get; }
    /// <summary>The level object ("L3"); put the level's components on it or below it.</summary>
    public GameObject levelObject { get; }
}
