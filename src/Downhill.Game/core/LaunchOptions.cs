namespace Downhill.Game.Core;

/// <summary>How the host asks the game to start: where, and in which mode.</summary>
public sealed record LaunchOptions
{
    /// <summary>Playing scene to start in (1-4), or null for the normal start screen.</summary>
    public int? Scene { get; init; }
    /// <summary>Level to select in that scene, or null for the stored one.</summary>
    public int? Level { get; init; }
    public bool TestMode { get; init; }
    /// <summary>The host plays full screen (not asked for a window, not headless): the start-up switches to it.</summary>
    public bool FullScreen { get; init; }
    /// <summary>A built-in driver steers the skier (demos, screenshots, headless runs).</summary>
    public bool Autoplay { get; init; }
    /// <summary>A screen to open on instead of the first one (screenshots, demos); see the screens' names in the scene layouts.</summary>
    public string? Screen { get; init; }
    /// <summary>With autoplay: the pilot crashes on purpose after this many seconds of each run (0: never).</summary>
    public float CrashAfterSeconds { get; init; }
    /// <summary>No window: the game must not wait for a click anywhere.</summary>
    public bool Headless { get; init; }
    /// <summary>Where the online side is; the default has no addresses, so the game stays offline.</summary>
    public Online.OnlineSettings Online { get; init; } = new();
    /// <summary>Start signing in as soon as the identity holder is up.</summary>
    public bool SignIn { get; init; }
}
