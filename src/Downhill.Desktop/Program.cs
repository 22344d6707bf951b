using Downhill.Engine;

namespace Downhill.Desktop;

internal static class Program
{
    public const int ExitUsage = 2;

    /// <summary>Worker threads compiling ahead: enough to finish within the load, leaving cores to the load itself.</summary>
    private static int WarmupThreads => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        if (options is null) return UsageError(error);
        if (options.Help)
        {
            Console.Out.WriteLine(HostOptions.Usage);
            return 0;
        }
        if (!options.Headless && DisplayProbe.MissingDisplayReason(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            return UsageError($"a window was asked for, but {noDisplay}");
        }

        // This build compiles each method fully at its first call (see the project file): the game's code is
        // compiled on worker threads while it loads, not in the first frames of play, crashes and resets.
        var warmup = CodeWarmup.Start(WarmupThreads, [typeof(Downhill.Game.Core.GameLaunch).Assembly, .. CodeWarmup.EngineAssemblies]);
        _ = World.Current;
        Application.codeWarmup = warmup;
        try
        {
            if (options.Headless)
            {
                var host = new HeadlessHost();
                EngineSetup.ConfigureServices(options, host);
                EngineSetup.StartGame(options);
                return HeadlessRunner.Run(options, host);
            }
            return RunWindow(options);
        }
        finally
        {
            EngineSetup.Shutdown();
        }
    }

    // Kept apart so that a headless run never loads the graphics library.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int RunWindow(HostOptions options)
    {
        try
        {
            var rendererNote = RendererThreads.Apply(Environment.GetEnvironmentVariable, Environment.ProcessorCount);
            using var window = new GameWindowHost(options, rendererNote);
            window.Run();
            return window.ExitCode;
        }
        catch (Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException e)
        {
            Downhill.Engine.Diagnostics.Log.Error($"Host: no usable graphics device ({e.Message}); try --headless for a run without a window");
            Console.Error.WriteLine($"Downhill: no usable graphics device: {e.Message}");
            return 1;
        }
    }

    private static int UsageError(string message)
    {
        Console.Error.WriteLine($"Downhill: {message}");
        Console.Error.WriteLine(HostOptions.Usage);
        return ExitUsage;
    }
}
