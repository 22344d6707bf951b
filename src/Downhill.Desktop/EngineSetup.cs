using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Storage;
using Downhill.Game.Core;

namespace Downhill.Desktop;

/// <summary>Connects the engine to this machine (log, preferences, host services) and starts the game; shared by window and headless runs.</summary>
internal static class EngineSetup
{
    private static RepeatFoldingLogSink? consoleSink;
    private static RepeatFoldingLogSink? fileSink;
    private static FilePreferenceStore? preferences;
    private static readonly TimeSpan SaveFlushTimeout = TimeSpan.FromSeconds(10);

    public static void ConfigureServices(HostOptions options, IHostServices host)
    {
        Log.Verbose = options.Verbose;
        consoleSink = new RepeatFoldingLogSink(new ConsoleLogSink());
        Log.AddSink(consoleSink);
        var file = new FileLogSink();
        if (file.IsOpen)
        {
            fileSink = new RepeatFoldingLogSink(file);
            Log.AddSink(fileSink);
        }
        else
        {
            Log.Warning($"Host: playing without a log file: {file.Failure}");
        }

        Application.Host = host;
#if DEBUG
        Application.isDebugBuild = true;
#endif
        RunReport.AddContributor(ContributeWarmup);
        // The game saves in the middle of a run (a tutorial step, the score at the end); the flushes to the disk
        // happen on the store's own thread so that no frame waits for them.
        var prefs = new FilePreferenceStore(options.PrefsPath) { SaveInBackground = true };
        preferences = prefs;
        PlayerPrefs.Store = prefs;
        Log.Info($"Host: preferences in {prefs.FilePath}");
    }

    private static void ContributeWarmup(IDictionary<string, object?> game)
    {
        if (Application.codeWarmup is not { } warmup) return;
        game["codeWarmupMethods"] = warmup.Compiled;
        game["codeWarmupMs"] = Math.Round(warmup.Elapsed.TotalMilliseconds);
    }

    public static void StartGame(HostOptions options)
    {
        if (options.Seed is { } seed) Rng.Seed(seed);
        GameLaunch.Start(new LaunchOptions
        {
            Scene = options.Scene,
            Level = options.Level,
            TestMode = options.TestMode,
            FullScreen = !options.Windowed && !options.Headless,
            Autoplay = options.Autoplay,
            Screen = options.Screen,
            CrashAfterSeconds = options.CrashAfter ?? 0f,
            Headless = options.Headless,
            Online = OnlineSettingsFile.Resolve(options),
            SignIn = options.SignIn,
        });
    }

    public static void Shutdown()
    {
        // Whatever the game saved last reaches the disk before the process ends.
        if (preferences is not null && !preferences.Flush(SaveFlushTimeout))
        {
            Log.Error($"Host: the last save of the preferences did not finish within {SaveFlushTimeout.TotalSeconds:0} s");
        }
        consoleSink?.Flush();
        if (fileSink is not null)
        {
            Log.RemoveSink(fileSink);
            fileSink.Dispose();
            fileSink = null;
        }
    }
}
