namespace Downhill.Game.Online;

/// <summary>
/// Where the online side is and how it identifies itself. Nothing here is compiled in: the host
/// reads it from a settings file or its options, and with no addresses set the game stays signed out
/// and sends nothing.
/// </summary>
public sealed record OnlineSettings
{
    /// <summary>Base address of the table service, without a trailing "/" (empty: offline).</summary>
    public string TableServiceUrl { get; init; } = "";
    /// <summary>Base address of the identity (Graph) API, without a trailing "/" (empty: offline).</summary>
    public string GraphUrl { get; init; } = "";
    /// <summary>The application id, first half of the application token.</summary>
    public string FacebookApiId { get; init; } = "";
    /// <summary>The client token, second half of the application token.</summary>
    public string ClientToken { get; init; } = "";
    /// <summary>The three separators of a score's proof; the service must use the same ones.</summary>
    public string ProofSeparators { get; init; } = ChangeIdProof.DefaultSeparators;

    public bool HasTableService => TableServiceUrl.Length > 0;
    public bool HasGraph => GraphUrl.Length > 0;

    /// <summary>Settings for a self-hosted service that serves both the tables and the identity side.</summary>
    public static OnlineSettings SelfHosted(string baseUrl) => new()
    {
        TableServiceUrl = baseUrl.TrimEnd('/'),
        GraphUrl = baseUrl.TrimEnd('/'),
        FacebookApiId = "downhill",
        ClientToken = "self-hosted",
    };
}
