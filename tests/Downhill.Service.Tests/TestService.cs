/*
 * Runs the real service application in memory for one test and offers the calls the tests share.
 * Start creates the storage, builds and starts the app and opens a client; SignIn then walks the
 * whole device login and returns a Player, whose tokens Send, PostScore and Befriend use. The
 * loggers write into one shared list that tests read. Dispose it with await using, so that the app
 * stops before its folder is deleted.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Downhill.Service;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace Downhill.Service.Tests;

/// <summary>
/// The service in-process on the test host, on a fresh SQLite file or a fresh PostgreSQL schema,
/// with every log line it writes kept for the token checks.
/// </summary>
internal sealed class TestService : IAsyncDisposable
{
    /// <summary>
    /// Sent as access_token when a device login starts and is polled. The constructor passes no
    /// setting for it, so the service's own configuration must accept this value. The bar has to be
    /// escaped in a query.
    /// </summary>
    public const string AppToken = "downhill|self-hosted";
    /// <summary>
    /// Filled by request threads while a test runs: lock the list itself before reading, and copy
    /// what is needed.
    /// </summary>
    public readonly List<string> LogLines = new();
    private readonly string folder;
    private readonly WebApplication app;

    private TestService(string provider, Dictionary<string, string?> settings)
    {
        folder = Path.Combine(Path.GetTempPath(), "downhill-service-" + Guid.NewGuid().ToString("N"));
        // SQLite creates a missing file but not a missing folder. The folder is made for
        // PostgreSQL too, so DisposeAsync can delete it in either case.
        Directory.CreateDirectory(folder);
        var connection = provider == "postgres"
            ? PostgresServer.FreshDatabase()
            : "Data Source=" + Path.Combine(folder, "service.db");
        var args = new List<string> { "--Downhill:ConnectionString=" + connection, "--Downhill:DevicePollSeconds=1" };
        // Keys come without their prefix: RequestBurst with 3 becomes --Downhill:RequestBurst=3.
        // They follow the two arguments above.
        foreach (var (k, v) in settings) args.Add("--Downhill:" + k + "=" + v);
        app = ServiceApp.Build(args.ToArray(), b =>
        {
            // Replaces the network server with the in-memory one, so no port is opened and test
            // runs cannot clash over one.
            b.WebHost.UseTestServer();
            b.Logging.AddProvider(new ListLoggerProvider(LogLines));
        });
        // A constructor cannot await, so it blocks. The app must be started before the client
        // below can send anything.
        app.StartAsync().GetAwaiter().GetResult();
        Server = app.GetTestServer();
        Client = Server.CreateClient();
    }

    public TestServer Server { get; }
    public HttpClient Client { get; }
    /// <summary>
    /// The trailing slash is cut off because the game's side appends paths to this base.
    /// </summary>
    public string BaseUrl => Server.BaseAddress.ToString().TrimEnd('/');

    public static TestService Start(string provider = "sqlite", Dictionary<string, string?>? settings = null) => new(provider, settings ?? new());

    /// <summary>Signs a player in the way the game does and confirms the code on the page; returns the table token and ids.</summary>
    public async Task<Player> SignIn(string name, string password = "secret-pw")
    {
        var login = await Client.PostAsync("/v2.10/device/login?scope=public_profile%2Cuser_friends&access_token=" + Uri.EscapeDataString(AppToken), null);
        login.EnsureSuccessStatusCode();
        var device = await login.Content.ReadFromJsonAsync<JsonElement>();
        // A name not seen before gets an account with this password; signing in again under that
        // name needs the same one.
        var confirm = await Client.PostAsync("/device", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["user_code"] = device.GetProperty("user_code").GetString()!, ["name"] = name, ["password"] = password,
        }));
        confirm.EnsureSuccessStatusCode();
        // The code is already confirmed, so a single poll is enough; before that the answer would
        // be a 400.
        var status = await Client.PostAsync("/v2.10/device/login_status?code=" + Uri.EscapeDataString(device.GetProperty("code").GetString()!) + "&access_token=" + Uri.EscapeDataString(AppToken), null);
        status.EnsureSuccessStatusCode();
        var identityToken = (await status.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("access_token").GetString()!;
        var me = await (await Client.GetAsync("/v2.10/me?access_token=" + Uri.EscapeDataString(identityToken))).Content.ReadFromJsonAsync<JsonElement>();
        // Trades the identity token for the table token, which is the one the tables accept.
        var auth = await Send(HttpMethod.Post, "/.auth/login/facebook", null, "{\"access_token\":\"" + identityToken + "\"}");
        auth.EnsureSuccessStatusCode();
        var session = await auth.Content.ReadFromJsonAsync<JsonElement>();
        // The two ids have different sources: UserId comes from the table session, FacebookId from
        // the identity side.
        return new Player(name, identityToken, session.GetProperty("authenticationToken").GetString()!, session.GetProperty("user").GetProperty("userId").GetString()!, me.GetProperty("id").GetString()!);
    }

    /// <summary>
    /// A null player, a null body or protocol set to false leaves out the matching part, which is
    /// how tests provoke refusals. The status is left to the caller.
    /// </summary>
    public Task<HttpResponseMessage> Send(HttpMethod method, string path, Player? player, string? body = null, bool protocol = true)
    {
        var request = new HttpRequestMessage(method, path);
        if (protocol) request.Headers.Add("ZUMO-API-VERSION", "2.0.0");
        if (player is not null) request.Headers.Add("X-ZUMO-AUTH", player.TableToken);
        if (body is not null) request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        return Client.SendAsync(request);
    }

    /// <summary>
    /// Without a changeId the proof is computed for exactly the values sent, so the post is valid
    /// unless the score is not. The extra text goes in before the closing brace and must begin with
    /// a comma.
    /// </summary>
    public Task<HttpResponseMessage> PostScore(Player player, int scene, int level, int score, string? changeId = null, string extra = "") =>
        Send(HttpMethod.Post, "/tables/AllTimeHighscores", player,
            "{\"revision\":1,\"scene\":" + scene + ",\"level\":" + level + ",\"score\":" + score + ",\"userId\":\"\",\"facebookId\":\"" + player.FacebookId +
            "\",\"changeId\":\"" + (changeId ?? Game.Online.ChangeIdProof.Compute(player.FacebookId, scene, level, score)) + "\",\"testData\":\"false\"" + extra + "}");

    /// <summary>
    /// Acts as a through the identity token and names b, who must have signed in before; a refusal
    /// throws here.
    /// </summary>
    public async Task Befriend(Player a, Player b) =>
        (await Client.PostAsync("/v2.10/me/friends?name=" + Uri.EscapeDataString(b.Name) + "&access_token=" + Uri.EscapeDataString(a.IdentityToken), null)).EnsureSuccessStatusCode();

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        // Pooled connections keep the SQLite file open after the app has stopped, which can block
        // the deletion. This clears the pools of the whole process.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            // An IOException, such as from a file still in use, is ignored so that a leftover
            // folder does not fail a test that passed.
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// IdentityToken serves the /v2.10 calls and TableToken the tables. Being a record, it lets a
    /// test swap one value using "with" and keep the rest.
    /// </summary>
    internal sealed record Player(string Name, string IdentityToken, string TableToken, string UserId, string FacebookId);

    /// <summary>
    /// Each category gets its own logger, but they all add to the one list handed in, which
    /// outlives the provider.
    /// </summary>
    private sealed class ListLoggerProvider(List<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new ListLogger(lines, categoryName);
        public void Dispose() { }
    }

    /// <summary>
    /// Accepts every level, so it drops nothing itself; the logging configuration still decides
    /// what reaches it. Scopes are not recorded.
    /// </summary>
    private sealed class ListLogger(List<string> lines, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The exception is added as well because formatters usually leave it out, and a token
            // could appear in its text. The lock is on the list, the same object the reader locks.
            lock (lines) lines.Add(category + ": " + formatter(state, exception) + (exception is null ? "" : " " + exception));
        }
    }
}
