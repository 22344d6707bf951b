using Downhill.Engine;

namespace Downhill.Game.Skiers;

/// <summary>The player's skier. (Skeleton: the motion model comes with the skier's own work.)</summary>
public sealed class Skier : Component
{
    public bool crashed;
    public float skierSpeed;

    public void ResetGame()
    {
        crashed = false;
    }
}
