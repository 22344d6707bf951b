/*
 * Maps a crash cause to a constant English sentence through one stateless switch, so it needs no
 * set-up.
 */
namespace Downhill.Game.Skiers;

/// <summary>The game-over panel's words for each <see cref="CrashCause"/>.</summary>
public static class CrashCauseText
{
    /// <summary>
    /// None has no arm of its own and falls to the discard, giving string.Empty instead of an
    /// exception; a cause added to the enum does the same until it gets an arm here.
    /// </summary>
    public static string Of(CrashCause cause) => cause switch
    {
        CrashCause.Tree => "You hit a tree",
        CrashCause.Rock => "You hit a rock",
        CrashCause.Fence => "You hit a fence",
        CrashCause.Bear => "Caught by a bear",
        CrashCause.Boar => "Caught by a boar",
        CrashCause.Wolf => "Caught by a wolf",
        CrashCause.Tiger => "Caught by a tiger",
        CrashCause.Animal => "Caught by an animal",
        CrashCause.Alien => "Caught by an alien",
        CrashCause.Obstacle => "You crashed",
        _ => string.Empty,
    };
}
