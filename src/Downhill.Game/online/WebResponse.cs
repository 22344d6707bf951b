using Downhill.Engine.Web;

namespace Downhill.Game.Online;

/// <summary>
/// The answer of an online request: an error when the transfer failed, the status lies outside
/// 200 to 299, an expected body is empty, or the body does not parse into <typeparamref name="T"/>.
/// </summary>
public sealed class WebResponse<T> where T : class
{
    public bool isError;
    public int statusCode;
    public string errorMessage = "";
    public string url = "";
    public string content = "";
    public T? data;

    /// <summary>The status by name ("Conflict" for 409); "0" when no answer arrived.</summary>
    public string StatusName => StatusNames.Of(statusCode);
}
