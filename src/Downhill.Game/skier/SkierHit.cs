using System.Numerics;
using Downhill.Engine;

namespace Downhill.Game.Skiers;

/// <summary>What touching an object does to the skier. (Skeleton: the hit rules come with the skier's own work.)</summary>
public sealed class SkierHit : Component
{
    public Transform? itemToShake;
    public float shakeDegrees = 5f;
    public Vector3 shakeVector = Vector3.UnitY;
    public bool skierCrash = true;
    public float scoreOnHit;
    public float hitTimeout;
    public bool disableWhenDone;

    /// <summary>Switches the component off now, or when the running hit has finished.</summary>
    public void MarkForDisable()
    {
        if (hitTimeout > 0f)
        {
            disableWhenDone = true;
            return;
        }
        enabled = false;
    }
}
