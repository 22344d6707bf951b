/*
 * Numbers the states that currentAnimation holds and SetClip hands to the animator.
 */
namespace Downhill.Game.Enemies;

/// <summary>The clip indices every chaser's animation table follows.</summary>
public static class EnemyClips
{
    public const int Rest = 0;
    public const int Introduction = 1;
    public const int Introduction2 = 2;
    public const int Chase = 3;
    public const int PostAttackMove = 4;
    /// <summary>
    /// Attack1 through Reaction stay consecutive because EnemyBear draws attacks and matches
    /// reactions by range.
    /// </summary>
    public const int Attack1 = 5;
    public const int Attack2 = 6;
    public const int Attack3 = 7;
    public const int Reaction = 8;
    public const int Death = 9;
    public const int Count = 10;
}
