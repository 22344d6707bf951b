namespace Downhill.Game.Scenes;

/// <summary>
/// One subsystem's part in building a playing scene: the course, the terrain, the item sets, the
/// scenery. <see cref="BuildScene"/> runs once per playing scene, before any level object (shared
/// objects such as pools); <see cref="BuildLevel"/> once per level object, which the level
/// manager activates later (so components added there wake when their level is chosen).
/// </summary>
public interface ILevelBuilder
{
    void BuildScene(SceneBuildContext context) { }

    void BuildLevel(LevelBuildContext context);
}
