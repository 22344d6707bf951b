namespace Downhill.Engine;

/// <summary>
/// The running application as one world sees it: its platform, version and the host it asks to quit
/// or open links. Game code reads it through <see cref="Application"/>.
/// </summary>
public sealed class ApplicationService
{
    private readonly World world;

    internal ApplicationService(World world)
    {
        this.world = world;
    }

    public IHostServices Host { get; set; } = new NullHost();

    public string version { get; set; } = "1.0.0";

    /// <summary>True in development builds (the host sets it from its build configuration).</summary>
    public bool isDebugBuild { get; set; }

    /// <summary>The code the host compiles ahead while the game loads; null when it compiles nothing ahead.</summary>
    public CodeWarmup? codeWarmup { get; set; }

    /// <summary>Set while the game window has the keyboard focus.</summary>
    public bool isFocused { get; set; } = true;

    /// <summary>Frames per second the host aims for (the same value as <see cref="TimeService.targetFrameRate"/>).</summary>
    public int targetFrameRate
    {
        get => world.Time.targetFrameRate;
        set => world.Time.targetFrameRate = value;
    }

    public event Action? quitting;

    public void Quit()
    {
        quitting?.Invoke();
        Host.Quit();
    }

    public bool OpenURL(string url) => Host.OpenUrl(url);
}
