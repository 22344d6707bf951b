using System.Diagnostics;

namespace Downhill.Desktop.Tests;

/// <summary>Starts the built game as its own process, with its user folders in a fresh temporary folder.</summary>
internal sealed class GameProcess : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    public GameProcess()
    {
        Folder = Path.Combine(Path.GetTempPath(), "downhill-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    /// <summary>Scratch folder of this run: preferences, log, screenshots and reports go here.</summary>
    public string Folder { get; }

    public string PrefsPath => Path.Combine(Folder, "prefs.json");

    public string Stdout { get; private set; } = "";
    public string Stderr { get; private set; } = "";

    /// <summary>The game's entry assembly, built beside the sources in the same configuration as these tests.</summary>
    public static string GameAssembly()
    {
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var framework = Path.GetFileName(here);
        var configuration = Path.GetFileName(Path.GetDirectoryName(here)) ?? "Debug";
        for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Downhill.slnx"))) continue;
            var built = Path.Combine(dir.FullName, "src", "Downhill.Desktop", "bin", configuration, framework, "Downhill.dll");
            if (File.Exists(built)) return built;
            break;
        }
        var beside = Path.Combine(here, "Downhill.dll");
        if (File.Exists(beside) && File.Exists(Path.Combine(here, "Downhill.runtimeconfig.json"))) return beside;
        throw new FileNotFoundException($"The built game was not found (looked for src/Downhill.Desktop/bin/{configuration}/{framework}/Downhill.dll above {here}).");
    }

    /// <summary>Runs the game to its end and gives its exit code; <paramref name="withDisplay"/> false hides every display from it.</summary>
    public int Run(bool withDisplay, params string[] args) => Run(withDisplay, null, args);

    /// <summary>As <see cref="Run(bool, string[])"/>, with environment variables set (a null value removes one).</summary>
    public int Run(bool withDisplay, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = Folder,
        };
        start.ArgumentList.Add(GameAssembly());
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Folder, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(Folder, "state");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Folder, "data");
        start.Environment["HOME"] = Folder;
        start.Environment["ALSOFT_DRIVERS"] = "null";
        if (environment is not null)
        {
            foreach (var (name, value) in environment)
            {
                if (value is null) start.Environment.Remove(name);
                else start.Environment[name] = value;
            }
        }
        if (withDisplay)
        {
            // A machine without a screen gets the virtual one, started once for the run.
            if (VirtualScreen.Display is { } display)
            {
                start.Environment["DISPLAY"] = display;
                start.Environment.Remove("WAYLAND_DISPLAY");
            }
        }
        else
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            start.Environment.Remove("SDL_VIDEODRIVER");
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not end within {Timeout}: {string.Join(' ', args)}");
        }
        process.WaitForExit();
        Stdout = stdout.Result;
        Stderr = stderr.Result;
        return process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
