using Downhill.Engine;

namespace Downhill.Game.Skiers;

/// <summary>What touching an object does to the skier. (Skeleton: the hit rules come with the skier's own work.)</summary>
public sealed class SkierHit : Component
{
    public float hitTimeout;

    /// <summary>Switches the component off, at once or when a hit in progress has finished.</summary>
    public void MarkForDisable()
    {
        enabled = false;
    }
}
