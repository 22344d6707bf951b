/*
 * Takes the place of the network in the online tests. Each request is read and recorded, then held
 * for Delay and finally passed to Answer. This runs on pool threads while a test runs frames, so
 * additions and Count lock the list.
 */
using System.Net;
using System.Text;

namespace Downhill.Game.Tests.Online;

/// <summary>An HTTP handler that answers from a script and keeps every request it saw, with its body.</summary>
internal sealed class ScriptedHandler : HttpMessageHandler
{
    public readonly List<(string method, string url, string body, Dictionary<string, string> headers)> Requests = new();
    /// <summary>How long each answer takes; the wait gives up when the caller does.</summary>
    public TimeSpan Delay = TimeSpan.Zero;
    /// <summary>
    /// Looked up only after the delay, so a script replaced meanwhile also answers requests already
    /// waiting. By default it is an empty table read.
    /// </summary>
    public Func<HttpRequestMessage, string, HttpResponseMessage> Answer = (_, _) => Json(HttpStatusCode.OK, "[]");

    public static HttpResponseMessage Json(HttpStatusCode status, string body) =>
        new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in request.Headers) headers[h.Key] = string.Join(",", h.Value);
        if (request.Content is not null)
        {
            foreach (var h in request.Content.Headers) headers[h.Key] = string.Join(",", h.Value);
        }
        // Recorded before the delay, so Count includes requests that are not answered yet.
        lock (Requests) Requests.Add((request.Method.Method, request.RequestUri!.OriginalString, body, headers));
        if (Delay > TimeSpan.Zero) await Task.Delay(Delay, cancellationToken);
        return Answer(request, body);
    }

    public int Count
    {
        get
        {
            lock (Requests) return Requests.Count;
        }
    }
}
