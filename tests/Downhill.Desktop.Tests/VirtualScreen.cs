using System.Diagnostics;

namespace Downhill.Desktop.Tests;

/// <summary>
/// The screen the window tests open their windows on: the session's own when there is one, else a
/// virtual screen (Xvfb) started once for the whole test run and stopped when it ends. Without
/// either the tests say which package gives one.
/// </summary>
internal static class VirtualScreen
{
    public const string Missing = "These tests open a window and there is no screen: install the virtual screen (apt-get install -y xvfb on Debian) or run them in a desktop session.";

    private static readonly Lock Gate = new();
    private static string? started;
    private static Process? server;

    /// <summary>The X display to give the game, or null when the session's own screen (X or Wayland) is used as it is.</summary>
    public static string? Display
    {
        get
        {
            if (HasSessionScreen()) return null;
            lock (Gate)
            {
                started ??= Start();
                return started;
            }
        }
    }

    private static bool HasSessionScreen() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static string Start()
    {
        var xvfb = FindOnPath("Xvfb");
        Assert.True(xvfb is not null, Missing);
        // -displayfd: the server picks a free display itself and tells its number on our pipe, so
        // parallel runs on one machine never fight over a number.
        var start = new ProcessStartInfo(xvfb!)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        _ = process.StandardError.ReadToEndAsync();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            process.Kill();
            Assert.Fail("Xvfb started but did not report its display.");
        }
        server = process;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        return ":" + line.Result!.Trim();
    }

    private static void Stop()
    {
        var p = server;
        server = null;
        if (p is null) return;
        try
        {
            if (!p.HasExited) p.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        p.Dispose();
    }

    private static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
