/*
 * Chooses where the online settings come from and turns them into an OnlineSettings object.
 * Resolve takes a service address from the options first, then a file named there, then the
 * default path, and hands the file's text to Parse. Parse throws on bad content; Resolve logs that
 * and returns empty settings, so the game still starts, offline.
 */
using System.Text.Json;
using Downhill.Engine.Diagnostics;
using Downhill.Game.Online;

namespace Downhill.Desktop;

/// <summary>
/// Finds the online settings: --service for a self-hosted service, else --online FILE, else
/// online.json next to the preferences in the user's configuration folder, else none (offline).
/// </summary>
internal static class OnlineSettingsFile
{
    public const string FileName = "online.json";

    public static OnlineSettings Resolve(HostOptions options)
    {
        if (options.ServiceUrl is { } url) return OnlineSettings.SelfHosted(url);
        var path = options.OnlineFile ?? DefaultPath();
        // A missing default file is normal and passes silently; only a file the user named is
        // worth a warning.
        if (path is null || !File.Exists(path))
        {
            if (options.OnlineFile is not null) Log.Warning("Host: online settings file not found: " + path);
            return new OnlineSettings();
        }
        // The file can vanish or be locked after the check above, so read errors are caught along
        // with the errors Parse throws. Exceptions of other types pass through.
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            Log.Warning("Host: online settings unreadable, playing offline: " + e.Message);
            return new OnlineSettings();
        }
    }

    /// <summary>Reads {"tableServiceUrl", "graphUrl", "facebookApiId", "clientToken", "proofSeparators"}; an address that is not http(s) is refused.</summary>
    public static OnlineSettings Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the settings are not a JSON object");
        // A missing property and one that is not a string both read as empty, so a number given
        // for graphUrl counts as not set.
        string Text(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
        string Address(string name)
        {
            var value = Text(name).TrimEnd('/');
            if (value.Length > 0 && !HostOptions.IsServiceUrl(value)) throw new FormatException(name + " is not an http or https address");
            return value;
        }
        var separators = Text("proofSeparators");
        // Either all three separators are given or none; none selects the default set below.
        if (separators.Length != 0 && separators.Length != 3) throw new FormatException("proofSeparators needs three characters");
        return new OnlineSettings
        {
            TableServiceUrl = Address("tableServiceUrl"),
            GraphUrl = Address("graphUrl"),
            FacebookApiId = Text("facebookApiId"),
            ClientToken = Text("clientToken"),
            ProofSeparators = separators.Length == 3 ? separators : ChangeIdProof.DefaultSeparators,
        };
    }

    /// <summary>
    /// XDG_CONFIG_HOME counts only when it is an absolute path; otherwise .config in the home
    /// folder is used. With /cfg the result is /cfg/downhill/online.json.
    /// </summary>
    private static string? DefaultPath()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var root = !string.IsNullOrEmpty(config) && Path.IsPathRooted(config) ? config : Path.Combine(home, ".config");
        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, "downhill", FileName);
    }
}
