namespace Downhill.Game.Course;

/// <summary>An item set placed by the base rule: a random whole x inside the course, one every spacing.</summary>
public sealed class Rocks : SkiSpawnItems
{
}
