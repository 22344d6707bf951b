namespace Downhill.Engine.Web;

/// <summary>One HTTP request to send: method, absolute URL, headers and an optional UTF-8 body.</summary>
public sealed class WebRequestSpec
{
    public WebRequestSpec(string method, string url)
    {
        this.method = method;
        this.url = url;
    }

    public string method { get; }
    public string url { get; }
    public List<KeyValuePair<string, string>> headers { get; } = new();
    public string? body { get; set; }
    /// <summary>Content type of <see cref="body"/>; a header of that name wins over it.</summary>
    public string contentType { get; set; } = "application/json; charset=utf-8";
    /// <summary>The answer is a picture: its bytes are kept and its text is not.</summary>
    public bool binary { get; set; }

    public WebRequestSpec Header(string name, string value)
    {
        headers.Add(new KeyValuePair<string, string>(name, value));
        return this;
    }
}
