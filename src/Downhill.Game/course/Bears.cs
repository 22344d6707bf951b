using Downhill.Engine;
using Downhill.Game.Enemies;

namespace Downhill.Game.Course;

/// <summary>Bears placed by the base rule along the course; the skier aims at each new one.</summary>
public sealed class Bears : Animals
{
    public override Transform? AddItem()
    {
        var instance = base.AddItem();
        if (instance is null) return null;
        var bear = instance.gameObject.GetComponent<Bear>();
        if (bear is not null)
        {
            AimSkierAt(instance, bear.aimSpot);
            return instance;
        }
        // The bears that run on their animation are aimed at the same way as those on the navigation grid.
        var chaser = instance.gameObject.GetComponent<EnemyBase>();
        if (chaser is not null) AimSkierAt(instance, chaser.aimSpot);
        return instance;
    }
}
