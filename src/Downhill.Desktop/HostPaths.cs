namespace Downhill.Desktop;

/// <summary>Where the game keeps the user's files, after the XDG base-directory conventions.</summary>
internal static class HostPaths
{
    public const string AppFolder = "downhill";

    /// <summary>$XDG_CONFIG_HOME/downhill/prefs.json, else ~/.config/downhill/prefs.json.</summary>
    public static string PreferencesFile(Func<string, string?> env) =>
        Path.Combine(BaseFolder(env, "XDG_CONFIG_HOME", ".config"), AppFolder, "prefs.json");

    /// <summary>$XDG_STATE_HOME/downhill/downhill.log, else ~/.local/state/downhill/downhill.log.</summary>
    public static string LogFile(Func<string, string?> env) =>
        Path.Combine(BaseFolder(env, "XDG_STATE_HOME", Path.Combine(".local", "state")), AppFolder, "downhill.log");

    public static string? Environment(string name) => System.Environment.GetEnvironmentVariable(name);

    private static string BaseFolder(Func<string, string?> env, string variable, string homeRelative)
    {
        // Relative values are to be ignored: they would make the files move with the working folder.
        var value = env(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, homeRelative);
    }
}
