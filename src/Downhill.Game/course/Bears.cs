namespace Downhill.Game.Course;

/// <summary>Bears placed by the base rule along the course.</summary>
public sealed class Bears : SkiSpawnItems
{
}
