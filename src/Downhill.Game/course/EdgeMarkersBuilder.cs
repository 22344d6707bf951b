using Downhill.Engine;
using Downhill.Game.Scenes;

namespace Downhill.Game.Course;

/// <summary>Lines every level's course with edge markers; they wake with their level.</summary>
public sealed class EdgeMarkersBuilder : ILevelBuilder
{
    public void BuildLevel(LevelBuildContext context)
    {
        var obj = new GameObject("CourseEdgeMarkers");
        obj.transform.SetParent(context.levelObject.transform, false);
        obj.AddComponent<CourseEdgeMarkers>();
    }
}
