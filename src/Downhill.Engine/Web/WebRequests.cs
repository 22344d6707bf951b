using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using Downhill.Engine.Diagnostics;

namespace Downhill.Engine.Web;

/// <summary>
/// The world's web requests. A request runs in the background; its completion is queued and
/// handed to its callback on the main thread at the start of a later frame, never in the frame
/// that sent it, so game code never sees a thread or a lock. Every request has a time-out, and a
/// failure of any kind comes back as a result with its error set, never as an exception.
/// </summary>
public sealed class WebRequests
{
    /// <summary>How long a request may take before it counts as a failed transfer.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    private readonly ConcurrentQueue<Completion> completed = new();
    private readonly List<Completion> delivering = new();
    private HttpMessageHandler? handler;
    private HttpClient? client;
    private TimeSpan timeout = DefaultTimeout;
    private int inFlight;

    /// <summary>Requests sent since the world was made.</summary>
    public int sentCount { get; private set; }

    /// <summary>Requests sent whose completion has not been delivered yet.</summary>
    public int pendingCount => Volatile.Read(ref inFlight);

    public TimeSpan Timeout
    {
        get => timeout;
        set
        {
            timeout = value;
            if (client is not null) client = null;
        }
    }

    /// <summary>Sends through this handler instead of the network (tests, an in-process service).</summary>
    public void UseHandler(HttpMessageHandler? messageHandler)
    {
        handler = messageHandler;
        client = null;
    }

    public void Send(WebRequestSpec request, Action<WebRequestResult> onComplete)
    {
        sentCount++;
        Interlocked.Increment(ref inFlight);
        var http = client ??= MakeClient();
        _ = RunAsync(http, request, onComplete);
    }

    /// <summary>Hands every completion that had arrived when the frame began to its callback.</summary>
    internal void DeliverCompleted()
    {
        if (completed.IsEmpty) return;
        // Only what is queued now: a request sent by a callback below completes in a later frame.
        var count = completed.Count;
        for (var i = 0; i < count && completed.TryDequeue(out var c); i++) delivering.Add(c);
        for (var i = 0; i < delivering.Count; i++)
        {
            var c = delivering[i];
            Interlocked.Decrement(ref inFlight);
            try
            {
                c.callback(c.result);
            }
            catch (Exception e) when (e is not NullReferenceException)
            {
                Log.Error("WebRequests: a completion failed: " + LogRedaction.Redact(e.Message));
            }
        }
        delivering.Clear();
    }

    private HttpClient MakeClient()
    {
        var h = handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), ConnectTimeout = timeout };
        return new HttpClient(h, disposeHandler: handler is null) { Timeout = timeout };
    }

    private async Task RunAsync(HttpClient http, WebRequestSpec request, Action<WebRequestResult> onComplete)
    {
        WebRequestResult result;
        try
        {
            result = await SendAsync(http, request).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            var message = e is TaskCanceledException or OperationCanceledException ? "Request timed out" : e.Message;
            result = new WebRequestResult { url = request.url, transferFailed = true, errorMessage = message };
        }
        completed.Enqueue(new Completion(onComplete, result));
    }

    private static async Task<WebRequestResult> SendAsync(HttpClient http, WebRequestSpec request)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.method), request.url);
        string? contentType = request.contentType;
        foreach (var (name, value) in request.headers)
        {
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                contentType = value;
                continue;
            }
            message.Headers.TryAddWithoutValidation(name, value);
        }
        if (request.body is not null)
        {
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(request.body));
            if (!string.IsNullOrEmpty(contentType)) content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            message.Content = content;
        }
        using var response = await http.SendAsync(message).ConfigureAwait(false);
        var status = (int)response.StatusCode;
        if (request.binary)
        {
            var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            return new WebRequestResult { url = request.url, statusCode = status, bytes = bytes, errorMessage = response.IsSuccessStatusCode ? "" : response.ReasonPhrase ?? "" };
        }
        var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        return new WebRequestResult { url = request.url, statusCode = status, content = text, errorMessage = response.IsSuccessStatusCode ? "" : response.ReasonPhrase ?? "" };
    }

    private readonly record struct Completion(Action<WebRequestResult> callback, WebRequestResult result);
}
