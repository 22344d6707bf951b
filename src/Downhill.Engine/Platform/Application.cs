namespace Downhill.Engine;

/// <summary>The running application: its platform, version and the host it asks to quit or open links.</summary>
public static class Application
{
    public static IHostServices Host { get; set; } = new NullHost();

    public static string version { get; set; } = "1.0.0";

    /// <summary>True in development builds (the host sets it from its build configuration).</summary>
    public static bool isDebugBuild { get; set; }

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer :
        OperatingSystem.IsAndroid() ? RuntimePlatform.Android :
        OperatingSystem.IsIOS() ? RuntimePlatform.IPhonePlayer : RuntimePlatform.LinuxPlayer;

    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Set while the game window has the keyboard focus.</summary>
    public static bool isFocused { get; set; } = true;

    /// <summary>Frames per second the host aims for (the same value as <see cref="Time.targetFrameRate"/>).</summary>
    public static int targetFrameRate
    {
        get => Time.targetFrameRate;
        set => Time.targetFrameRate = value;
    }

    public static event Action? quitting;

    public static void Quit()
    {
        quitting?.Invoke();
        Host.Quit();
    }

    public static bool OpenURL(string url) => Host.OpenUrl(url);

    internal static void Reset()
    {
        Host = new NullHost();
        isFocused = true;
        quitting = null;
    }
}
