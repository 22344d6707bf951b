// Load test and seeding tool for the table service (not part of the test run).
//   dotnet run -c Release --project scripts/LoadTest -- load --url http://127.0.0.1:5080 --players 200 --seconds 60
//   dotnet run -c Release --project scripts/LoadTest -- seed --url http://127.0.0.1:5080 --players 12 --scene 1 --level 1
// "load": every simulated player signs in through the device flow (confirming its code on the
// service's page), then loops: post a better score for a random level, read that level's
// leaderboard, now and then read its own rows. At the end every player's best is read back and
// compared with the best it was told was stored. Prints requests/s, latency percentiles, errors
// and lost best scores.
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

var mode = args.Length > 0 ? args[0] : "load";
// Looks up the value that follows "--name"; the first match wins, and an option that is missing,
// or is the last argument with nothing after it, gives the fallback.
string Arg(string name, string fallback)
{
    var i = Array.IndexOf(args, "--" + name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

var url = Arg("url", "http://127.0.0.1:5080").TrimEnd('/');
var players = int.Parse(Arg("players", "200"));
var seconds = double.Parse(Arg("seconds", "60"), System.Globalization.CultureInfo.InvariantCulture);
var appToken = Arg("app", "downhill|self-hosted");
// ChangeId indexes the first three characters, so a value shorter than that throws on the first
// score.
var separators = Arg("separators", "|#~");
var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 1000, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };

// Hashes the four values joined by the separators and keeps ten Base64 characters of the SHA-256.
// With the defaults, player 42, scene 1, level 3 and score 500 hash the text "42|1#3~500", so the
// same score by the same player repeats its id.
string ChangeId(string fb, int scene, int level, int score) =>
    Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes($"{fb}{separators[0]}{scene}{separators[1]}{level}{separators[2]}{score}")))[..10];

// Builds a new message on each call, since HttpClient refuses to send one twice. The path is
// appended as given, so callers must have escaped it already.
HttpRequestMessage Table(HttpMethod method, string path, string token, string? body = null)
{
    var r = new HttpRequestMessage(method, url + path);
    r.Headers.Add("ZUMO-API-VERSION", "2.0.0");
    r.Headers.Add("X-ZUMO-AUTH", token);
    if (body is not null) r.Content = new StringContent(body, Encoding.UTF8, "application/json");
    return r;
}

// Each step feeds the next: the device login gives a user code and a device code, the page
// confirms the first, the second is exchanged for an identity token, and that token yields both
// the player's id and the session token the table requests carry.
async Task<(string token, string fb)> SignIn(string name)
{
    var app = Uri.EscapeDataString(appToken);
    var device = await (await http.PostAsync($"{url}/v2.10/device/login?scope=public_profile%2Cuser_friends&access_token={app}", null)).Content.ReadFromJsonAsync<JsonElement>();
    var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["user_code"] = device.GetProperty("user_code").GetString()!, ["name"] = name, ["password"] = "load-" + name });
    (await http.PostAsync(url + "/device", form)).EnsureSuccessStatusCode();
    // Asked once without polling, because the form post above has already completed the
    // confirmation.
    var status = await http.PostAsync($"{url}/v2.10/device/login_status?code={Uri.EscapeDataString(device.GetProperty("code").GetString()!)}&access_token={app}", null);
    status.EnsureSuccessStatusCode();
    var identity = (await status.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("access_token").GetString()!;
    var me = await (await http.GetAsync($"{url}/v2.10/me?access_token={Uri.EscapeDataString(identity)}")).Content.ReadFromJsonAsync<JsonElement>();
    var login = new HttpRequestMessage(HttpMethod.Post, url + "/.auth/login/facebook") { Content = new StringContent(JsonSerializer.Serialize(new Dictionary<string, string> { ["access_token"] = identity }), Encoding.UTF8, "application/json") };
    login.Headers.Add("ZUMO-API-VERSION", "2.0.0");
    var session = await (await http.SendAsync(login)).Content.ReadFromJsonAsync<JsonElement>();
    return (session.GetProperty("authenticationToken").GetString()!, me.GetProperty("id").GetString()!);
}

// The JSON is written by hand with no escaping, so the id must not contain quotes or backslashes.
string ScoreBody(string fb, int scene, int level, int score) =>
    $"{{\"revision\":1,\"scene\":{scene},\"level\":{level},\"score\":{score},\"userId\":\"\",\"facebookId\":\"{fb}\",\"changeId\":\"{ChangeId(fb, scene, level, score)}\",\"testData\":\"false\"}}";

if (mode == "seed")
{
    var scene = int.Parse(Arg("scene", "1"));
    var level = int.Parse(Arg("level", "1"));
    var names = new[] { "Mara Lindqvist", "Tomo Ikeda", "Ines Duarte", "Kofi Mensah", "Lena Vogt", "Ravi Nair", "Olga Petrova", "Sam Okafor", "Yuki Sato", "Pablo Ruiz", "Anya Horvat", "Finn Walsh" };
    // A fixed seed gives the same scores in each run, from 900 to 2850 in steps of 50.
    var rng = new Random(7);
    for (var i = 0; i < players; i++)
    {
        var name = i < names.Length ? names[i] : "Player " + i;
        var (token, fb) = await SignIn(name);
        var score = 900 + rng.Next(0, 40) * 50;
        var answer = await http.SendAsync(Table(HttpMethod.Post, "/tables/AllTimeHighscores", token, ScoreBody(fb, scene, level, score)));
        Console.WriteLine($"{name}: {score} -> {(int)answer.StatusCode}");
    }
    return 0;
}

Console.WriteLine($"signing in {players} players at {url} ...");
var sessions = new (string token, string fb)[players];
// Six random hex digits in the names keep the players of one run apart from those of earlier runs.
var runId = Guid.NewGuid().ToString("N")[..6];
// Each sign-in writes only its own array slot, so the parallel tasks need no lock.
await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) => sessions[i] = await SignIn($"load {runId} {i}"));

var latencies = new ConcurrentBag<double>();
var errors = new ConcurrentDictionary<string, int>();
// The last score accepted for each player and level, which the check at the end compares with the
// service's rows.
var stored = new ConcurrentDictionary<(int player, int level), int>();
var requests = 0L;
var conflicts = 0L;
// Started after the sign-ins, so they count neither towards the duration nor the request rate.
var stop = Stopwatch.StartNew();

// Times a request until its body is buffered. Any HTTP status counts as a completed request,
// leaving the caller to judge it; an exception is tallied by type, adds no latency and returns
// null.
async Task<HttpResponseMessage?> Timed(HttpRequestMessage request)
{
    var t = Stopwatch.GetTimestamp();
    try
    {
        var response = await http.SendAsync(request);
        await response.Content.LoadIntoBufferAsync();
        latencies.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        Interlocked.Increment(ref requests);
        return response;
    }
    catch (Exception e)
    {
        errors.AddOrUpdate(e.GetType().Name, 1, (_, n) => n + 1);
        return null;
    }
}

async Task Player(int p)
{
    var (token, fb) = sessions[p];
    var rng = new Random(p);
    var best = new Dictionary<int, int>();
    while (stop.Elapsed.TotalSeconds < seconds)
    {
        var level = rng.Next(1, 10);
        // Beats the player's own best by 1 to 199 up to the cap: from 11600 a draw of 150 gives
        // 11700, not 11750. At the cap the same score is posted again.
        var score = Math.Min(11700, (best.TryGetValue(level, out var b) ? b : 0) + rng.Next(1, 200));
        var post = await Timed(Table(HttpMethod.Post, "/tables/AllTimeHighscores", token, ScoreBody(fb, 1, level, score)));
        if (post is not null)
        {
            // Only an accepted score raises the best; after a conflict or error the next score
            // builds on the old one.
            if (post.StatusCode is HttpStatusCode.Created or HttpStatusCode.OK)
            {
                best[level] = score;
                stored[(p, level)] = score;
            }
            else if (post.StatusCode == HttpStatusCode.Conflict) Interlocked.Increment(ref conflicts);
            else errors.AddOrUpdate("HTTP " + (int)post.StatusCode, 1, (_, n) => n + 1);
        }
        var board = await Timed(Table(HttpMethod.Get, $"/tables/AllTimeHighscores?$filter=(scene+eq+%271%27+and+level+eq+%27{level}%27)&$orderby=score+desc,updatedAt+asc&$top=50&$select=scene%2clevel%2cscore%2cfacebookId", token));
        if (board is not null && board.StatusCode != HttpStatusCode.OK) errors.AddOrUpdate("HTTP " + (int)board.StatusCode, 1, (_, n) => n + 1);
        // A player between runs: about two round trips a second.
        await Task.Delay(rng.Next(300, 700));
    }
}

// The time limit is tested only between rounds, so the last requests and pauses can carry the
// measured time past the requested seconds.
await Task.WhenAll(Enumerable.Range(0, players).Select(Player));
var elapsed = stop.Elapsed.TotalSeconds;

// Every best a player was told was stored must be there.
var lost = 0;
// These reads bypass Timed and so leave the latencies and request count alone; an exception here
// ends the program.
for (var p = 0; p < players; p++)
{
    var (token, fb) = sessions[p];
    var rows = await (await http.SendAsync(Table(HttpMethod.Get, "/tables/AllTimeHighscores?$filter=(facebookId+eq+%27" + fb + "%27)&$select=level%2cscore", token))).Content.ReadFromJsonAsync<JsonElement>();
    // Throws if a level appears twice, so this check relies on one row per player and level.
    var online = rows.EnumerateArray().ToDictionary(r => r.GetProperty("level").GetInt32(), r => r.GetProperty("score").GetInt32());
    foreach (var ((player, level), score) in stored)
    {
        // A missing row and a differing score, higher or lower, both count as lost.
        if (player == p && (!online.TryGetValue(level, out var s) || s != score)) lost++;
    }
}

var sorted = latencies.OrderBy(x => x).ToArray();
// Takes the sample at index q times the count, rounded down and held to the last one: with 4
// samples the median is index 2, the third smallest.
double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
Console.WriteLine($"players {players}, seconds {elapsed:0.0}, requests {requests}, requests/s {requests / elapsed:0.0}");
Console.WriteLine($"latency ms: p50 {P(0.50):0.0}, p95 {P(0.95):0.0}, p99 {P(0.99):0.0}, max {(sorted.Length > 0 ? sorted[^1] : 0):0.0}");
Console.WriteLine($"conflicts (expected, a stale best): {conflicts}");
Console.WriteLine($"errors: {(errors.IsEmpty ? "0" : string.Join(", ", errors.Select(e => e.Key + " " + e.Value)))}");
Console.WriteLine($"lost best scores: {lost}");
// Conflicts alone leave the exit code at 0; an error or a lost score makes it 1.
return errors.IsEmpty && lost == 0 ? 0 : 1;
