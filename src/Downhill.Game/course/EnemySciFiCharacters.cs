using Downhill.Engine;
using Downhill.Game.Enemies;

namespace Downhill.Game.Course;

/// <summary>Sci-fi characters placed by the base rule along the course; the skier aims at each new one.</summary>
public sealed class EnemySciFiCharacters : Animals
{
    public override Transform? AddItem()
    {
        var instance = base.AddItem();
        if (instance is null) return null;
        var character = instance.gameObject.GetComponent<EnemySciFiCharacter>();
        if (character is not null) AimSkierAt(instance, character.aimSpot);
        return instance;
    }
}
