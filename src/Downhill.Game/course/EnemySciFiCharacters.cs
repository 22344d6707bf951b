namespace Downhill.Game.Course;

/// <summary>Sci-fi characters placed by the base rule along the course.</summary>
public sealed class EnemySciFiCharacters : SkiSpawnItems
{
}
