namespace Downhill.Engine;

/// <summary>The running application: its platform, version and the host it asks to quit or open links (<see cref="ApplicationService"/> of the current world).</summary>
public static class Application
{
    private static ApplicationService S => World.Current.Application;

    public static IHostServices Host { get => S.Host; set => S.Host = value; }

    public static string version { get => S.version; set => S.version = value; }

    /// <summary>True in development builds (the host sets it from its build configuration).</summary>
    public static bool isDebugBuild { get => S.isDebugBuild; set => S.isDebugBuild = value; }

    /// <summary>The code the host compiles ahead while the game loads; null when it compiles nothing ahead.</summary>
    public static CodeWarmup? codeWarmup { get => S.codeWarmup; set => S.codeWarmup = value; }

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer :
        OperatingSystem.IsAndroid() ? RuntimePlatform.Android :
        OperatingSystem.IsIOS() ? RuntimePlatform.IPhonePlayer : RuntimePlatform.LinuxPlayer;

    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Set while the game window has the keyboard focus.</summary>
    public static bool isFocused { get => S.isFocused; set => S.isFocused = value; }

    /// <summary>Frames per second the host aims for (the same value as <see cref="Time.targetFrameRate"/>).</summary>
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }

    public static event Action? quitting
    {
        add => S.quitting += value;
        remove => S.quitting -= value;
    }

    public static void Quit() => S.Quit();

    public static bool OpenURL(string url) => S.OpenURL(url);
}
