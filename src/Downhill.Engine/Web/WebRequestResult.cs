namespace Downhill.Engine.Web;

/// <summary>
/// What came back from a request. <see cref="transferFailed"/> covers everything that kept an
/// answer from arriving (refused, dropped, timed out); <see cref="statusCode"/> is then 0.
/// </summary>
public sealed class WebRequestResult
{
    public string url { get; init; } = "";
    public int statusCode { get; init; }
    public bool transferFailed { get; init; }
    public string errorMessage { get; init; } = "";
    public string content { get; init; } = "";
    public byte[]? bytes { get; init; }

    /// <summary>A status of 200 to 299 with the transfer intact.</summary>
    public bool success => !transferFailed && statusCode >= 200 && statusCode <= 299;

    /// <summary>The status by its name ("Conflict" for 409), as the log lines give it.</summary>
    public string statusName => StatusNames.Of(statusCode);
}
