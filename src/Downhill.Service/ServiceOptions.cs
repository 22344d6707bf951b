namespace Downhill.Service;

/// <summary>
/// The service's settings ("Downhill" section of the configuration, or DOWNHILL__* environment
/// variables, or --Downhill:Name=value on the command line). Nothing secret has a built-in value
/// other than the self-hosted application id and client token, which every game build speaks.
/// </summary>
public sealed class ServiceOptions
{
    /// <summary>
    /// Empty: SQLite in $XDG_DATA_HOME/downhill/service.db (else ~/.local/share/downhill/service.db).
    /// A SQLite connection string ("Data Source=FILE") names another file; one with "Host=" selects PostgreSQL.
    /// </summary>
    public string ConnectionString { get; set; } = "";
    public string AppId { get; set; } = "downhill";
    public string ClientToken { get; set; } = "self-hosted";
    /// <summary>The highest believable score of any level; a higher one is refused.</summary>
    public int MaxScore { get; set; } = 11700;
    public int MaxScene { get; set; } = 99;
    public int MaxLevel { get; set; } = 99;
    /// <summary>The three separators of a score's proof; the game must use the same ones.</summary>
    public string ProofSeparators { get; set; } = "|#~";
    /// <summary>Seconds a device code lives and the poll interval the game is told.</summary>
    public int DeviceCodeSeconds { get; set; } = 600;
    public int DevicePollSeconds { get; set; } = 5;
    /// <summary>Seconds an identity or table token lives.</summary>
    public int TokenSeconds { get; set; } = 30 * 24 * 3600;
    /// <summary>Requests per second a user may make on average, and the burst above it.</summary>
    public double RequestsPerSecond { get; set; } = 20;
    public double RequestBurst { get; set; } = 60;
    /// <summary>
    /// For unattended test runs only: when set, every new device code is confirmed at once as the
    /// user of this name (made without a password). Empty (the default) leaves confirming to the player.
    /// </summary>
    public string AutoConfirmName { get; set; } = "";
    public int MaxTop { get; set; } = 100;

    public bool UsesPostgres => ConnectionString.Contains("Host=", StringComparison.OrdinalIgnoreCase);

    /// <summary>The SQLite file used when no connection string is set.</summary>
    public static string DefaultDatabaseFile()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(data) && Path.IsPathRooted(data)
            ? data
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "downhill", "service.db");
    }
}
