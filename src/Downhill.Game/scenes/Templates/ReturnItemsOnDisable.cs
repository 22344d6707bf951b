using Downhill.Engine;
using Downhill.Game.Course;

namespace Downhill.Game.Scenes.Templates;

/// <summary>
/// Sits on a level's item sets. The pools are shared by all levels of a scene, so when the level
/// is switched off (another level was chosen) everything its sets placed goes back at once, as the
/// terrain does, instead of standing in the next level until the camera passes it.
/// </summary>
public sealed class ReturnItemsOnDisable : Component
{
    public SkiSpawner[] spawners = Array.Empty<SkiSpawner>();

    protected override void OnDisable()
    {
        for (var i = 0; i < spawners.Length; i++)
        {
            if (IsAlive(spawners[i])) spawners[i].DespawnAll();
        }
    }
}
