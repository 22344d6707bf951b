using Downhill.Engine;
using Downhill.Game.Scenes;

namespace Downhill.Game.Course;

/// <summary>Puts a forest beyond the course of every level; it wakes with its level.</summary>
public sealed class ForestBuilder : ILevelBuilder
{
    public void BuildLevel(LevelBuildContext context)
    {
        var obj = new GameObject("ForestBelt");
        obj.transform.SetParent(context.levelObject.transform, false);
        obj.AddComponent<ForestBelt>();
    }
}
