/*
 * Turns each table operation into one web request and hands it to the current world's sender; the
 * answer reaches the caller through the callback passed in. The public operations differ in verb,
 * address and body, while Request adds the headers they share. ServiceAzure creates a client,
 * calls Login on it, and stores the returned token and user id in it once the sign-in succeeds;
 * requests built after that carry the token.
 */
using Downhill.Engine;
using Downhill.Engine.Web;

namespace Downhill.Game.Online;

/// <summary>
/// Speaks the table service's protocol (version 2.0.0): inserts, updates, queries and custom API
/// calls against one base address, with the signed-in user's token in "X-ZUMO-AUTH".
/// </summary>
public sealed class TableServiceClient
{
    public const string ProtocolVersion = "2.0.0";

    public TableServiceClient(string baseUrl)
    {
        // The paths appended to the base begin with "/", so a slash left at its end would be
        // doubled.
        this.baseUrl = baseUrl.TrimEnd('/');
    }

    public string baseUrl { get; }
    /// <summary>The service's id of the signed-in user.</summary>
    public string userId { get; internal set; } = "";
    /// <summary>The token the requests carry; never logged.</summary>
    public string authenticationToken { get; internal set; } = "";

    public void Insert(string table, string body, Action<WebRequestResult> onComplete) =>
        Send(Request("POST", baseUrl + "/tables/" + Uri.EscapeDataString(table), body), onComplete);

    public void Update(string table, string? id, string body, Action<WebRequestResult> onComplete) =>
        Send(Request("PATCH", baseUrl + "/tables/" + Uri.EscapeDataString(table) + "/" + Uri.EscapeDataString(id ?? ""), body), onComplete);

    public void Query(string table, TableQuery query, Action<WebRequestResult> onComplete) =>
        Send(Request("GET", QueryUrl(table, query), null), onComplete);

    public void InvokeApi(string name, string method, string body, Action<WebRequestResult> onComplete) =>
        Send(Request(method, baseUrl + "/api/" + Uri.EscapeDataString(name), body), onComplete);

    /// <summary>Exchanges an identity token for a table-service token.</summary>
    public void Login(string provider, string accessToken, Action<WebRequestResult> onComplete) =>
        Send(Request("POST", baseUrl + "/.auth/login/" + Uri.EscapeDataString(provider),
            new TableBodyWriter().Text("access_token", accessToken).Finish()), onComplete);

    /// <summary>
    /// Path and query are escaped differently: a space in the table name becomes "%20", one in a
    /// filter becomes "+".
    /// </summary>
    public string QueryUrl(string table, TableQuery query) => baseUrl + "/tables/" + Uri.EscapeDataString(table) + query.ToQueryText();

    internal WebRequestSpec Request(string method, string url, string? body)
    {
        var request = new WebRequestSpec(method, url) { body = body };
        request.Header("ZUMO-API-VERSION", ProtocolVersion)
            .Header("Accept", "application/json")
            .Header("Content-Type", "application/json; charset=utf-8");
        // The token is read when the request is built. During ServiceAzure's sign-in it is still
        // empty, so the login request goes out without this header.
        if (authenticationToken.Length > 0) request.Header("X-ZUMO-AUTH", authenticationToken);
        return request;
    }

    private static void Send(WebRequestSpec request, Action<WebRequestResult> onComplete) => World.Current.Web.Send(request, onComplete);
}
