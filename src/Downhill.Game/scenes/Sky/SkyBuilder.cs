using Downhill.Engine;
using Downhill.Engine.Rendering;

namespace Downhill.Game.Scenes.Sky;

/// <summary>Gives every level object the sky of its time of day; it shows while that level is the active one.</summary>
public sealed class SkyBuilder : ILevelBuilder
{
    public void BuildLevel(LevelBuildContext context)
    {
        var obj = new GameObject("Sky");
        obj.transform.SetParent(context.levelObject.transform, false);
        var sky = obj.AddComponent<SkyDome>();
        var d = context.definition;
        SkyPresets.Apply(sky, d.timeOfDay, d.colorFog, d.scene * 13 + d.level);
        var sun = obj.AddComponent<SunPlacement>();
        sun.angles = d.sunAngles;
        sun.timeOfDay = d.timeOfDay;
    }
}
