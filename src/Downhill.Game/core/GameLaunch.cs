using Downhill.Engine;

namespace Downhill.Game.Core;

/// <summary>The game's entry point for the host: registers the scenes and starts the first one.</summary>
public static class GameLaunch
{
    public static LaunchOptions Options { get; private set; } = new();

    /// <summary>Called once by the host after the engine's services are set up.</summary>
    public static void Start(LaunchOptions options)
    {
        Options = options;
        // Placeholder until the scene layouts exist: an empty world.
        _ = World.Current;
    }
}
