/*
 * Checks the service from outside, through HTTP requests, by the status codes and JSON it answers
 * with. Apart from the reachability check, each test starts its own TestService on fresh storage,
 * signs in the players it needs and sends requests with their tokens, so no rows carry over
 * between tests. TestService.Send and PostScore return the answer without checking its status,
 * which lets a test assert on a refusal as easily as on a success. Theories fed by Providers run
 * once per storage kind; the others stay on SQLite. Within a test the order of requests matters,
 * since later assertions rely on the rows and accounts left by earlier ones.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Downhill.Service.Tests;

public class TableServiceTests
{
    /// <summary>
    /// MemberData looks the name up on the test class, so this passes on the shared list: "sqlite"
    /// first, and "postgres" only when a connection string is set. A theory using it therefore runs
    /// once or twice.
    /// </summary>
    public static TheoryData<string> Providers => PostgresServer.Providers();

    /// <summary>
    /// Reads the body whatever the status, so it also serves for refusals that carry a row, such as
    /// the 409 for a lower score. A body that is not JSON throws and fails the test. The element
    /// stands alone, with no document to dispose.
    /// </summary>
    private static async Task<JsonElement> Json(HttpResponseMessage response) => await response.Content.ReadFromJsonAsync<JsonElement>();

    /// <summary>
    /// Without a connection string the attribute sets Skip and the body does not run, so
    /// ConnectionString is not null here. With one, a server that cannot be reached fails this test
    /// by name.
    /// </summary>
    [PostgresFact]
    public void PostgreSQL_server_is_reachable()
    {
        using var c = new Npgsql.NpgsqlConnection(PostgresServer.ConnectionString);
        c.Open();
        Assert.Equal(System.Data.ConnectionState.Open, c.State);
    }

    /// <summary>
    /// Each request differs from the accepted one in a single point, so its status can be put down
    /// to that point: no version header gives 400, no token 401, an unknown table 404.
    /// </summary>
    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Requests_need_the_protocol_version_and_a_table_token(string provider)
    {
        await using var s = TestService.Start(provider);
        var ada = await s.SignIn("Ada");
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Send(HttpMethod.Get, "/tables/AllTimeHighscores", ada, protocol: false)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Send(HttpMethod.Get, "/tables/AllTimeHighscores", null)).StatusCode);
        // Ada's token is good here, so the 404 is about the table name: a table called Users is
        // not offered, even to a signed-in player.
        Assert.Equal(HttpStatusCode.NotFound, (await s.Send(HttpMethod.Get, "/tables/Users", ada)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await s.Send(HttpMethod.Get, "/tables/AllTimeHighscores", ada)).StatusCode);
        // The identity token is not a table token, nor the other way round.
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Send(HttpMethod.Get, "/tables/AllTimeHighscores", ada with { TableToken = ada.IdentityToken })).StatusCode);
        // The other direction: a table token passed as access_token does not open the identity
        // side.
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Client.GetAsync("/v2.10/me?access_token=" + ada.TableToken)).StatusCode);
    }

    /// <summary>
    /// Follows one row through four posts for scene 1, level 2: 900 creates it (201), 400 and a
    /// second 900 are conflicts (409), and 1500 replaces the score (200).
    /// </summary>
    [Theory]
    [MemberData(nameof(Providers))]
    public async Task A_best_score_is_kept_a_lower_one_is_a_conflict_and_the_owner_comes_from_the_token(string provider)
    {
        await using var s = TestService.Start(provider);
        var ada = await s.SignIn("Ada");
        // PostScore sends an empty userId, and extra adds an owner field that the service must put
        // up with. The ids in the answer below have to come from the token.
        var created = await s.PostScore(ada, 1, 2, 900, extra: ",\"owner\":\"x\"");
        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        var row = await Json(created);
        Assert.Equal(ada.UserId, row.GetProperty("userId").GetString());
        Assert.Equal(ada.FacebookId, row.GetProperty("facebookId").GetString());

        var lower = await s.PostScore(ada, 1, 2, 400);
        Assert.Equal(HttpStatusCode.Conflict, lower.StatusCode);
        // The conflict answer carries the stored row, so a client learns the standing best of 900
        // without a second request.
        Assert.Equal(900, (await Json(lower)).GetProperty("score").GetInt32());
        // An equal score is not an improvement either, so it is refused in the same way as a lower
        // one.
        Assert.Equal(HttpStatusCode.Conflict, (await s.PostScore(ada, 1, 2, 900)).StatusCode);

        var better = await s.PostScore(ada, 1, 2, 1500);
        Assert.Equal(HttpStatusCode.OK, better.StatusCode);
        var rows = await Json(await s.Send(HttpMethod.Get, "/tables/AllTimeHighscores?$filter=(userId+eq+%27" + Uri.EscapeDataString(ada.UserId) + "%27)&$orderby=scene+asc,level+asc&$select=scene%2clevel%2cscore", ada));
        // Single proves that 1500 updated the row instead of adding a second one beside it.
        var only = Assert.Single(rows.EnumerateArray());
        Assert.Equal(1500, only.GetProperty("score").GetInt32());
        // userId was used in the filter but not named in $select, so it must be missing from the
        // answer.
        Assert.False(only.TryGetProperty("userId", out _));
    }

    /// <summary>
    /// Columns are provider, label for the failure message, score and changeId. A null changeId
    /// makes PostScore compute a matching proof, so in the last two cases only the score itself can
    /// be the reason for the refusal. The text "other" is a marker that the test replaces.
    /// </summary>
    public static TheoryData<string, string, int, string?> Refusals => new()
    {
        { "sqlite", "forged proof", 500, "AAAAAAAAAA" },
        { "sqlite", "proof of another score", 500, "other" },
        { "sqlite", "negative", -1, null },
        { "sqlite", "above the maximum", 11701, null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_forged_proof_or_an_impossible_score_is_refused(string provider, string what, int score, string? changeId)
    {
        await using var s = TestService.Start(provider);
        var ada = await s.SignIn("Ada");
        // The proof depends on the player's id, known only after sign-in, so it cannot stand in
        // the data above. For 500 it is computed for 501: a well-made proof that belongs to
        // another score.
        if (changeId == "other") changeId = Game.Online.ChangeIdProof.Compute(ada.FacebookId, 1, 1, score + 1);
        var answer = await s.PostScore(ada, 1, 1, score, changeId);
        Assert.True(answer.StatusCode == HttpStatusCode.BadRequest, what);
        // A refused post must leave nothing behind, so the table is read back and has to be empty.
        Assert.Empty((await Json(await s.Send(HttpMethod.Get, "/tables/AllTimeHighscores", ada))).EnumerateArray());
    }

    /// <summary>
    /// Bob tries two ways to Ada's row. Patching it by its id gives 404, and posting under his own
    /// token with her FacebookId in both body and proof gives 400. Her 300 must still stand
    /// afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Another_players_row_cannot_be_changed(string provider)
    {
        await using var s = TestService.Start(provider);
        var ada = await s.SignIn("Ada");
        var bob = await s.SignIn("Bob");
        var row = await Json(await s.PostScore(ada, 1, 1, 300));
        var id = row.GetProperty("id").GetString();
        var score = 5000;
        // The proof is right for Bob's own id and the score 5000, so the refusal is not owed to a
        // bad proof.
        var body = "{\"scene\":1,\"level\":1,\"score\":" + score + ",\"changeId\":\"" + Game.Online.ChangeIdProof.Compute(bob.FacebookId, 1, 1, score) + "\"}";
        Assert.Equal(HttpStatusCode.NotFound, (await s.Send(HttpMethod.Patch, "/tables/AllTimeHighscores/" + id, bob, body)).StatusCode);
        // Posting with Ada's public id in the body only makes Bob a row of his own.
        Assert.Equal(HttpStatusCode.BadRequest, (await s.PostScore(bob with { FacebookId = ada.FacebookId }, 1, 1, 5000)).StatusCode);
        var stored = Assert.Single((await Json(await s.Send(HttpMethod.Get, "/tables/AllTimeHighscores?$filter=(scene+eq+%271%27)", ada))).EnumerateArray());
        Assert.Equal(300, stored.GetProperty("score").GetInt32());
    }

    /// <summary>
    /// Two patches both claim to know version 1. The first matches and moves the row on, so the
    /// second, still naming version 1, must get 412 and not overwrite "Cyd".
    /// </summary>
    [Theory]
    [MemberData(nameof(Providers))]
    public async Task A_stale_version_is_a_failed_precondition(string provider)
    {
        await using var s = TestService.Start(provider);
        var ada = await s.SignIn("Ada");
        var row = await Json(await s.Send(HttpMethod.Post, "/tables/Friends", ada, "{\"facebookFriendId\":\"1\",\"facebookFriendName\":\"Cy\"}"));
        var path = "/tables/Friends/" + row.GetProperty("id").GetString();
        // Built by hand because TestService.Send has no way to set If-Match. The quotes belong to
        // the header value, as entity tags are quoted.
        var first = new HttpRequestMessage(HttpMethod.Patch, path) { Content = new StringContent("{\"facebookFriendName\":\"Cyd\"}", System.Text.Encoding.UTF8, "application/json") };
        first.Headers.Add("ZUMO-API-VERSION", "2.0.0");
        first.Headers.Add("X-ZUMO-AUTH", ada.TableToken);
        first.Headers.TryAddWithoutValidation("If-Match", "\"1\"");
        Assert.Equal(HttpStatusCode.OK, (await s.Client.SendAsync(first)).StatusCode);
        // A request message can be sent only once, so the second attempt needs a new one with the
        // same headers.
        var second = new HttpRequestMessage(HttpMethod.Patch, path) { Content = new StringContent("{\"facebookFriendName\":\"Cy\"}", System.Text.Encoding.UTF8, "application/json") };
        second.Headers.Add("ZUMO-API-VERSION", "2.0.0");
        second.Headers.Add("X-ZUMO-AUTH", ada.TableToken);
        second.Headers.TryAddWithoutValidation("If-Match", "\"1\"");
        Assert.Equal(HttpStatusCode.PreconditionFailed, (await s.Client.SendAsync(second)).StatusCode);
    }

    /// <summary>
    /// Cy has 800, Bob and Ada 500 each, and only Bob is Ada's friend. Ada first sees Bob, Ada;
    /// once she chooses the global board she sees Cy, Bob, Ada.
    /// </summary>
    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Leaderboard_is_best_first_earlier_first_on_ties_capped_and_friends_only_by_choice(string provider)
    {
        await using var s = TestService.Start(provider);
        var ada = await s.SignIn("Ada");
        var bob = await s.SignIn("Bob");
        var cy = await s.SignIn("Cy");
        await s.Befriend(ada, bob);
        await s.PostScore(cy, 2, 3, 800);
        // Bob must post before Ada: their scores tie, and the earlier updatedAt puts him first.
        await s.PostScore(bob, 2, 3, 500);
        await s.PostScore(ada, 2, 3, 500);
        // The escapes are %27 for a quote and %2c for a comma. The filter picks scene 2 and level
        // 3, the same pair the three scores were posted for.
        const string Board = "/tables/AllTimeHighscores?$filter=(scene+eq+%272%27+and+level+eq+%273%27)&$orderby=score+desc,updatedAt+asc&$top=50&$select=scene%2clevel%2cscore%2cfacebookId";

        async Task<string[]> Ids(TestService.Player p) =>
            (await Json(await s.Send(HttpMethod.Get, Board, p))).EnumerateArray().Select(r => r.GetProperty("facebookId").GetString()!).ToArray();

        // Friends only until the player asks for everyone.
        Assert.Equal(new[] { bob.FacebookId, ada.FacebookId }, await Ids(ada));
        // The choice is kept by the service: the next Ids call sends the same query as before and
        // gets the wider list.
        var refresh = await Json(await s.Send(HttpMethod.Post, "/api/RefreshFriends", ada, "{\"globalLeaderboard\":true}"));
        Assert.Equal("RefreshFriends", refresh.GetProperty("title").GetString());
        Assert.Equal(new[] { cy.FacebookId, bob.FacebookId, ada.FacebookId }, await Ids(ada));
        var friends = (await Json(await s.Send(HttpMethod.Get, "/tables/Friends?$orderby=facebookFriendId+desc&$select=facebookId%2cfacebookFriendId%2cfacebookFriendName", ada))).EnumerateArray().ToArray();
        Assert.Equal(bob.FacebookId, Assert.Single(friends).GetProperty("facebookFriendId").GetString());
        Assert.Empty((await Json(await s.Send(HttpMethod.Get, "/tables/Friends", cy))).EnumerateArray());

        // A $top far above the number of rows is accepted and returns the three there are.
        var top = await Json(await s.Send(HttpMethod.Get, "/tables/AllTimeHighscores?$top=500", ada));
        Assert.Equal(3, top.GetArrayLength());
    }

    /// <summary>
    /// Each entry breaks one rule of the query language: an operator other than eq, an unknown
    /// column, an "or" term, text for a numeric column, and text after the closing quote; then a
    /// bad $orderby, a bad $select and a negative $top.
    /// </summary>
    public static TheoryData<string> BadQueries => new()
    {
        "/tables/AllTimeHighscores?$filter=(score+gt+%275%27)",
        "/tables/AllTimeHighscores?$filter=(password+eq+%27x%27)",
        "/tables/AllTimeHighscores?$filter=(scene+eq+%271%27+or+1+eq+1)",
        "/tables/AllTimeHighscores?$filter=(scene+eq+%27x%27)",
        "/tables/AllTimeHighscores?$filter=(userId+eq+%27a%27%3b+DROP+TABLE+Users)",
        "/tables/AllTimeHighscores?$orderby=score%3bdelete",
        "/tables/AllTimeHighscores?$select=score,passwordHash",
        "/tables/AllTimeHighscores?$top=-1",
    };

    [Theory]
    [MemberData(nameof(BadQueries))]
    public async Task Queries_outside_the_known_columns_and_terms_are_refused(string path)
    {
        await using var s = TestService.Start();
        var ada = await s.SignIn("Ada");
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Send(HttpMethod.Get, path, ada)).StatusCode);
        // The plain query still succeeds with the same token, so the 400 came from the query, and
        // the table is still there to be read.
        Assert.Equal(HttpStatusCode.OK, (await s.Send(HttpMethod.Get, "/tables/AllTimeHighscores", ada)).StatusCode);
    }

    /// <summary>
    /// Holds one device code open while Ada's account is made through another. Confirming the open
    /// code as "ada" with a wrong password is refused, which also shows that names match regardless
    /// of case.
    /// </summary>
    [Fact]
    public async Task Device_codes_sign_in_once_and_a_taken_name_needs_its_password()
    {
        await using var s = TestService.Start();
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Client.PostAsync("/v2.10/device/login?access_token=downhill%7Cwrong", null)).StatusCode);
        var login = await Json(await s.Client.PostAsync("/v2.10/device/login?access_token=" + Uri.EscapeDataString(TestService.AppToken), null));
        // Polling uses the answer's code, while the page takes its user_code. Both values are
        // escaped because AppToken contains a bar.
        var statusPath = "/v2.10/device/login_status?code=" + Uri.EscapeDataString(login.GetProperty("code").GetString()!) + "&access_token=" + Uri.EscapeDataString(TestService.AppToken);
        var pending = await s.Client.PostAsync(statusPath, null);
        Assert.Equal(HttpStatusCode.BadRequest, pending.StatusCode);
        Assert.Contains("authorization_pending", await pending.Content.ReadAsStringAsync());

        await s.SignIn("Ada", "right-pw");
        var confirm = await s.Client.PostAsync("/device", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["user_code"] = login.GetProperty("user_code").GetString()!, ["name"] = "ada", ["password"] = "wrong-pw",
        }));
        Assert.Equal(HttpStatusCode.Forbidden, confirm.StatusCode);
        // The refused confirmation must not complete the code, so polling it still gives 400.
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Client.PostAsync(statusPath, null)).StatusCode);
        var again = await s.SignIn("Ada", "right-pw");
        Assert.NotEmpty(again.TableToken);
    }

    [Fact]
    public async Task Pictures_are_made_here_as_png()
    {
        await using var s = TestService.Start();
        var ada = await s.SignIn("Ada");
        var picture = await s.Client.GetAsync("/" + ada.FacebookId + "/picture?width=128&height=128");
        Assert.Equal("image/png", picture.Content.Headers.ContentType!.MediaType);
        // Decoding with the game's own decoder shows that the game can read the picture, not
        // merely that the header says PNG.
        var texture = Engine.Web.ImageDecoder.TryDecode(await picture.Content.ReadAsByteArrayAsync(), out _);
        Assert.NotNull(texture);
        Assert.Equal(128, texture!.width);
        // A white letter on a coloured ground: the top bar of the "A" against a corner.
        Assert.Equal(Engine.Rendering.Color.white, texture.GetPixel(64, 28));
        Assert.NotEqual(texture.GetPixel(2, 2), texture.GetPixel(64, 28));
        Assert.Equal(HttpStatusCode.NotFound, (await s.Client.GetAsync("/999/picture")).StatusCode);
    }

    /// <summary>
    /// At 0.01 requests a second one place comes back every 100 seconds, so within the test only
    /// the burst of 3 counts: one goes to the sign-in, two succeed and the last three get 429.
    /// </summary>
    [Fact]
    public async Task Requests_above_the_rate_are_refused_with_429()
    {
        await using var s = TestService.Start(settings: new() { ["RequestsPerSecond"] = "0.01", ["RequestBurst"] = "3" });
        var ada = await s.SignIn("Ada");
        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++) codes.Add((await s.Send(HttpMethod.Get, "/tables/Friends", ada)).StatusCode);
        // The sign-in's own look-up of the player took one of the three.
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests }, codes);
    }

    [Fact]
    public async Task No_token_reaches_the_log()
    {
        await using var s = TestService.Start();
        var ada = await s.SignIn("Ada");
        await s.PostScore(ada, 1, 1, 10);
        await s.Client.GetAsync("/v2.10/me?access_token=" + ada.IdentityToken);
        string[] lines;
        // The service may log from other threads, so the list is copied under the same lock that
        // the logger takes.
        lock (s.LogLines) lines = s.LogLines.ToArray();
        // Shows that the request with the token in its address was logged at all; with an empty
        // log the next check would pass without proving anything.
        Assert.Contains(lines, l => l.Contains("/v2.10/me", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(ada.IdentityToken, StringComparison.Ordinal) || l.Contains(ada.TableToken, StringComparison.Ordinal) || l.Contains("self-hosted", StringComparison.Ordinal));
    }

    /// <summary>
    /// The three refusals come before the success, so the single friend at the end can only stem
    /// from the last call. A wrong password and an unknown name both give 403; an unknown friend
    /// gives 404 once the password is right.
    /// </summary>
    [Fact]
    public async Task Friends_are_added_by_name_with_the_players_own_password()
    {
        await using var s = TestService.Start();
        var ada = await s.SignIn("Ada", "ada-pw");
        var bob = await s.SignIn("Bob", "bob-pw");
        async Task<HttpStatusCode> Add(string name, string password, string friend) =>
            (await s.Client.PostAsync("/friends", new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = name, ["password"] = password, ["friend"] = friend }))).StatusCode;

        Assert.Equal(HttpStatusCode.Forbidden, await Add("Ada", "wrong", "Bob"));
        Assert.Equal(HttpStatusCode.Forbidden, await Add("Nobody", "x-pw", "Bob"));
        Assert.Equal(HttpStatusCode.NotFound, await Add("Ada", "ada-pw", "Nobody"));
        Assert.Equal(HttpStatusCode.OK, await Add("Ada", "ada-pw", "Bob"));
        // Ada did the adding, but Bob's list is read: the friendship must hold in both directions.
        var friends = await Json(await s.Client.GetAsync("/v2.10/me/friends?access_token=" + Uri.EscapeDataString(bob.IdentityToken)));
        Assert.Equal(ada.FacebookId, Assert.Single(friends.GetProperty("data").EnumerateArray()).GetProperty("id").GetString());
    }
}
