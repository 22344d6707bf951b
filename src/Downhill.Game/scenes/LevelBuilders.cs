namespace Downhill.Game.Scenes;

/// <summary>
/// The builders that fill every playing scene, in the order they run. A subsystem adds its
/// builder here; the placeholder scenery goes once the real course and terrain are in.
/// </summary>
public static class LevelBuilders
{
    public static readonly IReadOnlyList<ILevelBuilder> All = new ILevelBuilder[]
    {
        new Course.CourseBuilder(),
        new Templates.ItemSetsBuilder(),
        new Skiers.SkierBuilder(),
        new Templates.DropshipStageBuilder(),
        new Sky.SkyBuilder(),
        new Course.EdgeMarkersBuilder(),
        new Course.ForestBuilder(),
    };
}
