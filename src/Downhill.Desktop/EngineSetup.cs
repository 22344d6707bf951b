using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Storage;
using Downhill.Game.Core;

namespace Downhill.Desktop;

/// <summary>Connects the engine to this machine (log, preferences, host services) and starts the game; shared by window and headless runs.</summary>
internal static class EngineSetup
{
    private static FileSink? fileSink;

    public static void ConfigureServices(HostOptions options, IHostServices host)
    {
        Log.AddSink(new ConsoleSink());
        var logPath = HostPaths.LogFile(HostPaths.Environment);
        fileSink = FileSink.TryOpen(logPath, out var logError);
        if (fileSink is not null) Log.AddSink(fileSink);
        else Log.Warning($"Host: no log file at {logPath}: {logError}");

        Application.Host = host;
#if DEBUG
        Application.isDebugBuild = true;
#endif
        var prefsPath = options.PrefsPath ?? HostPaths.PreferencesFile(HostPaths.Environment);
        PlayerPrefs.Store = OpenPreferences(prefsPath);
    }

    public static void StartGame(HostOptions options)
    {
        GameLaunch.Start(new LaunchOptions
        {
            Scene = options.Scene,
            Level = options.Level,
            TestMode = options.TestMode,
            Autoplay = options.Autoplay,
            Headless = options.Headless,
        });
    }

    public static void Shutdown()
    {
        PlayerPrefs.Save();
        if (fileSink is not null)
        {
            Log.RemoveSink(fileSink);
            fileSink.Dispose();
            fileSink = null;
        }
    }

    private static IPreferenceStore OpenPreferences(string path)
    {
        Log.Info($"Host: preferences kept in memory until the file store is available ({path} is not used)");
        return new MemoryPreferenceStore();
    }
}
