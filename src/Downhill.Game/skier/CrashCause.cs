namespace Downhill.Game.Skiers;

/// <summary>
/// What ended a run, as the game-over panel tells it. Whatever crashes the skier names one of
/// these (an obstacle through its <see cref="SkierHit.crashCause"/>, an animal when it calls
/// <see cref="Skier.Crash"/>); the texts are fixed, so telling it costs nothing.
/// </summary>
public enum CrashCause
{
    None = 0,
    Obstacle,
    Tree,
    Rock,
    Fence,
    Bear,
    Boar,
    Wolf,
    Tiger,
    Animal,
    Alien,
}
