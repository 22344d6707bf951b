/*
 * Serves the game's tables and a small sign-in side from one web application. A player first gets
 * an identity token through the device code calls and the sign-in page, then trades it at the
 * login route for a table token, which the table routes ask for. Handlers check the caller, then
 * the input, and leave storage to Identity and TableStore, so little but HTTP rules lives here.
 * Score writes from both POST and PATCH meet in WriteScore, which holds the checks on a score. The
 * class keeps no state of its own; what requests share sits in the singletons registered in Build.
 */
using System.Globalization;
using System.Net;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Options;

namespace Downhill.Service;

/// <summary>
/// The table service of the game: the tables "AllTimeHighscores" and "Friends" with the table
/// protocol (version 2.0.0), the custom API "RefreshFriends", the sign-in that turns an identity
/// token into a table token, and a small identity side for self-hosting (device sign-in, the
/// player, friends and profile pictures).
/// </summary>
public static class ServiceApp
{
    public const string ProtocolVersion = "2.0.0";
    /// <summary>
    /// Prefix of the identity routes that the game calls; the HTML pages, the pictures and the
    /// table routes stand outside it.
    /// </summary>
    public const string ApiVersion = "/v2.10";

    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // Settings files sit beside the service, wherever it is started from.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // The hosting and routing logs carry full URLs, and the identity side's URLs carry tokens:
        // those loggers stay at warnings, and the service logs each request by its path alone.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Services.Configure<ServiceOptions>(builder.Configuration.GetSection("Downhill"));
        builder.Services.AddSingleton(TimeProvider.System);
        // Hands out the bound options as a plain object, which is what RateLimiter and the
        // handlers ask for. It is a singleton, so settings are read once and a changed settings
        // file takes effect after a restart.
        builder.Services.AddSingleton(sp => sp.GetRequiredService<IOptions<ServiceOptions>>().Value);
        builder.Services.AddSingleton<Database>();
        builder.Services.AddSingleton<Identity>();
        builder.Services.AddSingleton<TableStore>();
        builder.Services.AddSingleton<RateLimiter>();
        // Runs after the service's own registrations, so a caller can replace one of them, such as
        // the clock: when a type is registered twice, the container resolves the later one.
        configure?.Invoke(builder);
        var app = builder.Build();
        // Singletons are otherwise made on first use. Asking for the database here makes it before
        // the first request, so a failure in its construction stops the start and not some
        // player's call.
        app.Services.GetRequiredService<Database>();
        // Added ahead of the routes so that the time it measures includes the handler's work.
        app.Use(LogRequest);
        MapTables(app);
        MapIdentity(app);
        return app;
    }

    private static async Task LogRequest(HttpContext context, Func<Task> next)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        await next();
        // Reached only when the handler has returned, because the status is not known earlier; a
        // request that ends in an exception passes this by and leaves no line here.
        var logger = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Downhill.Service");
        if (logger.IsEnabled(LogLevel.Information))
        {
            // The path only: query strings and headers may hold tokens.
            logger.LogInformation("{Method} {Path} -> {Status} in {Ms:0.0} ms", context.Request.Method, context.Request.Path.Value,
                context.Response.StatusCode, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }

    private static IResult Error(HttpStatusCode status, string message) =>
        Results.Json(new Dictionary<string, object?> { ["error"] = message }, statusCode: (int)status);

    /// <summary>
    /// The header wins, and the query is read only when the header is missing or empty. Any patch
    /// number of 2.0 passes, so "2.0.0" and "2.0.1" are accepted, while "2.1.0" and an empty
    /// version are not.
    /// </summary>
    private static bool ProtocolOk(HttpRequest request)
    {
        var version = request.Headers["ZUMO-API-VERSION"].ToString();
        if (version.Length == 0) version = request.Query["ZUMO-API-VERSION"].ToString();
        return version.StartsWith("2.0.", StringComparison.Ordinal);
    }

    /// <summary>The table caller: protocol checked, token known, rate within bounds; else the answer to send.</summary>
    private static async Task<(ServiceUser? user, IResult? refusal)> TableCaller(HttpContext context)
    {
        // The order matters: the rate is counted per user id, so it can be checked only once the
        // token has named a user, and a call refused for its version or token takes nothing from
        // anyone's allowance. Just one half of the returned pair is set, which is why handlers
        // write caller! after testing refusal.
        if (!ProtocolOk(context.Request)) return (null, Error(HttpStatusCode.BadRequest, "ZUMO-API-VERSION 2.0.0 is required"));
        var identity = context.RequestServices.GetRequiredService<Identity>();
        var user = await identity.UserByToken(context.Request.Headers["X-ZUMO-AUTH"].ToString(), Identity.TableKind);
        if (user is null) return (null, Error(HttpStatusCode.Unauthorized, "sign in first"));
        if (!context.RequestServices.GetRequiredService<RateLimiter>().TryTake(user.Id)) return (null, Error(HttpStatusCode.TooManyRequests, "too many requests"));
        return (user, null);
    }

    private static async Task<JsonElement?> Body(HttpRequest request)
    {
        try
        {
            using var doc = await JsonDocument.ParseAsync(request.Body);
            // The document is disposed on return and its elements die with it, so the root is
            // cloned to outlive it. An array, a bare number or a JSON null gives null, as does
            // text that fails to parse, an empty body included; callers answer 400 for all of
            // these.
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// A missing field and one of another type both come back as "", so callers need only test for
    /// length, and can't tell the two apart.
    /// </summary>
    private static string Text(JsonElement body, string name) =>
        body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>
    /// Null covers a missing field, a number in quotes, a fraction such as 1.5 and a value beyond
    /// the int range, so a caller never sees a rounded or wrapped number.
    /// </summary>
    private static int? Number(JsonElement body, string name) =>
        body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null;

    private static void MapTables(WebApplication app)
    {
        app.MapGet("/tables/{table}", async (HttpContext context, string table) =>
        {
            var (caller, refusal) = await TableCaller(context);
            if (refusal is not null) return refusal;
            var schema = TableSchema.Find(table);
            if (schema is null) return Error(HttpStatusCode.NotFound, "no such table");
            var q = context.Request.Query;
            var options = context.RequestServices.GetRequiredService<ServiceOptions>();
            // The parser gets the raw query values, null where an option is absent, together with
            // the schema and the page limit from the settings. It reports trouble through error,
            // so parsed may be used only after the length test below.
            var parsed = TableQueryParser.Parse(schema, q["$filter"], q["$orderby"], q["$top"], q["$skip"], q["$select"], options.MaxTop, out var error);
            if (error.Length > 0) return Error(HttpStatusCode.BadRequest, error);
            IReadOnlyList<string>? friends = null;
            // The friends list is loaded only for highscores and only while the caller's global
            // leaderboard is off; otherwise Query receives null, which is not the same as the
            // empty list of a player without friends.
            if (schema == TableSchema.Highscores && !caller!.GlobalLeaderboard)
            {
                var list = await context.RequestServices.GetRequiredService<Identity>().FriendsOf(caller.Id);
                // These are internal ids, not the public FacebookId that the identity routes show.
                friends = list.Select(f => f.Id).ToList();
            }
            var rows = await context.RequestServices.GetRequiredService<TableStore>().Query(schema, parsed, caller!, friends);
            return Results.Json(rows);
        });

        app.MapPost("/tables/{table}", async (HttpContext context, string table) =>
        {
            var (caller, refusal) = await TableCaller(context);
            if (refusal is not null) return refusal;
            var schema = TableSchema.Find(table);
            if (schema is null) return Error(HttpStatusCode.NotFound, "no such table");
            if (await Body(context.Request) is not { } body) return Error(HttpStatusCode.BadRequest, "the body is not a JSON object");
            var store = context.RequestServices.GetRequiredService<TableStore>();
            if (schema == TableSchema.Friends)
            {
                var friendId = Text(body, "facebookFriendId");
                var friendName = Text(body, "facebookFriendName");
                // Text turns missing or wrongly typed fields into "", so this one test refuses
                // them too. testData is optional and may be stored empty.
                if (friendId.Length == 0 || friendName.Length == 0) return Error(HttpStatusCode.BadRequest, "a friend needs an id and a name");
                var (_, row) = await store.InsertFriend(caller!, friendId, friendName, Text(body, "testData"));
                return Results.Json(row, statusCode: (int)HttpStatusCode.Created);
            }
            // The null patch marks this as an insert, so WriteScore skips its checks against an
            // existing row.
            return await WriteScore(context, caller!, body, null);
        });

        app.MapMethods("/tables/{table}/{id}", new[] { "PATCH" }, async (HttpContext context, string table, string id) =>
        {
            var (caller, refusal) = await TableCaller(context);
            if (refusal is not null) return refusal;
            var schema = TableSchema.Find(table);
            if (schema is null) return Error(HttpStatusCode.NotFound, "no such table");
            if (await Body(context.Request) is not { } body) return Error(HttpStatusCode.BadRequest, "the body is not a JSON object");
            long? ifVersion = null;
            // A version arrives quoted, so "7" with its quotes becomes 7. An absent header, or one
            // holding only quotes and spaces, leaves ifVersion null and asks for no version check.
            var ifMatch = context.Request.Headers.IfMatch.ToString().Trim('"', ' ');
            if (ifMatch.Length > 0)
            {
                // NumberStyles.None admits digits alone, so a sign, a "*" or a weak tag such as
                // W/"7" is answered with 400 and is not taken as "no condition".
                if (!long.TryParse(ifMatch, NumberStyles.None, CultureInfo.InvariantCulture, out var v)) return Error(HttpStatusCode.BadRequest, "If-Match holds a row version");
                ifVersion = v;
            }
            var store = context.RequestServices.GetRequiredService<TableStore>();
            // Scores leave here, before the free copying of fields below, because a changed score
            // has to pass the same range and proof checks as a new one.
            if (schema == TableSchema.Highscores) return await WriteScore(context, caller!, body, (id, ifVersion));
            var values = new Dictionary<string, object?>();
            // Only these three fields can be changed by a PATCH. Other names in the body are
            // ignored without an error, and a field that is missing or not a string stays out of
            // the dictionary, so the store is not asked to change it.
            foreach (var name in new[] { "facebookFriendId", "facebookFriendName", "testData" })
            {
                if (body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String) values[name] = v.GetString();
            }
            // The caller goes along with the row id so that the store can tell the caller's rows
            // from others. When the version differs, the row comes back with 412, which lets the
            // game merge and try again.
            var (result, row) = await store.Update(schema, caller!, id, values, ifVersion);
            return result switch
            {
                TableStore.WriteResult.NotFound => Error(HttpStatusCode.NotFound, "no such row of yours"),
                TableStore.WriteResult.PreconditionFailed => Results.Json(row, statusCode: (int)HttpStatusCode.PreconditionFailed),
                _ => Results.Json(row),
            };
        });

        app.MapPost("/api/RefreshFriends", async (HttpContext context) =>
        {
            var (caller, refusal) = await TableCaller(context);
            if (refusal is not null) return refusal;
            if (await Body(context.Request) is not { } body) return Error(HttpStatusCode.BadRequest, "the body is not a JSON object");
            // Only a literal JSON true switches the global leaderboard on. Leaving the field out,
            // or sending "true" as a string, switches it off, since the value is stored on each
            // call.
            var global = body.TryGetProperty("globalLeaderboard", out var g) && g.ValueKind == JsonValueKind.True;
            var identity = context.RequestServices.GetRequiredService<Identity>();
            await identity.SetGlobalLeaderboard(caller!.Id, global);
            // The friends are read from the identity side and given to the table side, so the
            // Friends table follows the friendships at the time of this call. The count that
            // RebuildFriends returns goes into the message: 1 gives "1 friend", 0 gives "0
            // friends".
            var friends = await identity.FriendsOf(caller.Id);
            var count = await context.RequestServices.GetRequiredService<TableStore>().RebuildFriends(caller, friends);
            return Results.Json(new Dictionary<string, object?>
            {
                ["message"] = count.ToString(CultureInfo.InvariantCulture) + (count == 1 ? " friend" : " friends") + (global ? ", leaderboard shows everyone" : ", leaderboard shows friends only"),
                ["title"] = "RefreshFriends",
            });
        });

        app.MapPost("/.auth/login/{provider}", async (HttpContext context, string provider) =>
        {
            if (!ProtocolOk(context.Request)) return Error(HttpStatusCode.BadRequest, "ZUMO-API-VERSION 2.0.0 is required");
            if (provider != "facebook") return Error(HttpStatusCode.NotFound, "unknown provider");
            if (await Body(context.Request) is not { } body) return Error(HttpStatusCode.BadRequest, "the body is not a JSON object");
            var identity = context.RequestServices.GetRequiredService<Identity>();
            // Trades one kind of token for the other. The kind is part of the lookup, so a table
            // token sent here is looked up as an identity token, and the token issued below is the
            // kind that TableCaller asks for.
            var user = await identity.UserByToken(Text(body, "access_token"), Identity.IdentityKind);
            if (user is null) return Error(HttpStatusCode.Unauthorized, "the identity token is not valid");
            var token = await identity.IssueToken(user.Id, Identity.TableKind);
            return Results.Json(new Dictionary<string, object?>
            {
                ["authenticationToken"] = token,
                ["user"] = new Dictionary<string, object?> { ["userId"] = user.Id },
            });
        });
    }

    /// <summary>
    /// A new best score: the owner and public id come from the token; a score outside 0 to the
    /// maximum, an unknown scene or level, or a proof that does not match is refused; a score not
    /// above the stored best is a conflict that answers the stored row.
    /// </summary>
    private static async Task<IResult> WriteScore(HttpContext context, ServiceUser caller, JsonElement body, (string id, long? version)? patch)
    {
        var options = context.RequestServices.GetRequiredService<ServiceOptions>();
        var store = context.RequestServices.GetRequiredService<TableStore>();
        // Each pattern both tests and names its value, so past this block the three are plain
        // ints. A missing field, a fraction and an overflow all end here.
        if (Number(body, "scene") is not { } scene || Number(body, "level") is not { } level || Number(body, "score") is not { } score)
        {
            return Error(HttpStatusCode.BadRequest, "scene, level and score are numbers");
        }
        // Both ends are allowed: with MaxScene at 3, scenes 0 to 3 pass and 4 is refused.
        if (scene < 0 || scene > options.MaxScene || level < 0 || level > options.MaxLevel) return Error(HttpStatusCode.BadRequest, "no such scene or level");
        if (score < 0 || score > options.MaxScore) return Error(HttpStatusCode.BadRequest, "impossible score");
        // The proof is worked out from the caller's own FacebookId, not from an id in the body, so
        // a row proved for another player does not match. ChangeId reads three separators by
        // index, so ProofSeparators must hold at least three characters.
        var expected = Secrets.ChangeId(caller.FacebookId, scene, level, score, options.ProofSeparators);
        if (!Secrets.SameText(expected, Text(body, "changeId"))) return Error(HttpStatusCode.BadRequest, "changeId does not match the row");
        if (patch is { } p)
        {
            var current = await store.Row(TableSchema.Highscores, p.id);
            // A row that does not exist and a row of another player get the same answer, and the
            // ownership test comes before the version test, since a version mismatch sends the
            // whole row back.
            if (current is null || (string?)current["userId"] != caller.Id) return Error(HttpStatusCode.NotFound, "no such row of yours");
            if (p.version is { } v && Convert.ToInt64(current["version"], CultureInfo.InvariantCulture) != v) return Results.Json(current, statusCode: (int)HttpStatusCode.PreconditionFailed);
            // UpsertScore is not given the row id, only the scene and level, so without this test
            // a PATCH to one row could write the score of another. The casts unbox, so the row
            // must hold these two as int; version goes through Convert and may be any number type.
            if ((int)current["scene"]! != scene || (int)current["level"]! != level) return Error(HttpStatusCode.BadRequest, "a row keeps its scene and level");
        }
        // A missing or unreadable revision counts as 1. The store decides whether the score beats
        // the stored one, and its result picks the status: 201 for a new row, 409 for a conflict
        // and 200 otherwise, each with the row as the body.
        var (result, row) = await store.UpsertScore(caller, scene, level, score, Number(body, "revision") ?? 1, Text(body, "testData"));
        return result switch
        {
            TableStore.WriteResult.Created => Results.Json(row, statusCode: (int)HttpStatusCode.Created),
            TableStore.WriteResult.Conflict => Results.Json(row, statusCode: (int)HttpStatusCode.Conflict),
            _ => Results.Json(row),
        };
    }

    private static void MapIdentity(WebApplication app)
    {
        app.MapPost(ApiVersion + "/device/login", async (HttpContext context) =>
        {
            var identity = context.RequestServices.GetRequiredService<Identity>();
            // No player is known yet at this point, so the token here stands for the application;
            // the player is tied to the code later, by ConfirmUserCode.
            if (!identity.IsApplicationToken(context.Request.Query["access_token"])) return Error(HttpStatusCode.Unauthorized, "unknown application");
            var options = context.RequestServices.GetRequiredService<ServiceOptions>();
            var (code, userCode) = await identity.NewDeviceCode();
            // With a name set in AutoConfirmName, the code is confirmed for that player before it
            // is even sent, so the game can sign in by polling without anyone opening the page. An
            // empty name leaves the confirming to the sign-in page.
            if (options.AutoConfirmName.Length > 0)
            {
                var user = await identity.EnsureUser(options.AutoConfirmName);
                await identity.ConfirmUserCode(userCode, user.Id);
            }
            var request = context.Request;
            return Results.Json(new Dictionary<string, object?>
            {
                ["code"] = code,
                ["user_code"] = userCode,
                ["verification_uri"] = request.Scheme + "://" + request.Host.Value + "/device",
                ["expires_in"] = options.DeviceCodeSeconds,
                ["interval"] = options.DevicePollSeconds,
            });
        });

        app.MapPost(ApiVersion + "/device/login_status", async (HttpContext context) =>
        {
            var identity = context.RequestServices.GetRequiredService<Identity>();
            if (!identity.IsApplicationToken(context.Request.Query["access_token"])) return Error(HttpStatusCode.Unauthorized, "unknown application");
            var code = context.Request.Query["code"].ToString();
            // Bounds the code to 1 to 200 characters before it goes to the lookup.
            if (code.Length == 0 || code.Length > 200) return Error(HttpStatusCode.BadRequest, "code missing");
            var (userId, pending) = await identity.TakeDeviceCode(code);
            if (userId is null)
            {
                // Waiting and expired both answer 400, so the game has to read the message to know
                // whether to poll again. The error is an object with a message here, unlike the
                // plain string that Error writes.
                return Results.Json(new Dictionary<string, object?>
                {
                    ["error"] = new Dictionary<string, object?> { ["message"] = pending ? "authorization_pending" : "expired_token" },
                }, statusCode: (int)HttpStatusCode.BadRequest);
            }
            var options = context.RequestServices.GetRequiredService<ServiceOptions>();
            var token = await identity.IssueToken(userId, Identity.IdentityKind);
            return Results.Json(new Dictionary<string, object?> { ["access_token"] = token, ["expires_in"] = options.TokenSeconds });
        });

        app.MapGet(ApiVersion + "/me", async (HttpContext context) =>
        {
            var user = await IdentityCaller(context);
            if (user is null) return Error(HttpStatusCode.Unauthorized, "sign in first");
            // The id sent out is the public FacebookId; the internal user.Id, which the friend and
            // token calls use, stays out of the identity routes' answers.
            return Results.Json(new Dictionary<string, object?> { ["id"] = user.FacebookId, ["name"] = user.Name });
        });

        app.MapGet(ApiVersion + "/me/friends", async (HttpContext context) =>
        {
            var user = await IdentityCaller(context);
            if (user is null) return Error(HttpStatusCode.Unauthorized, "sign in first");
            var friends = await context.RequestServices.GetRequiredService<Identity>().FriendsOf(user.Id);
            return Results.Json(new Dictionary<string, object?>
            {
                ["data"] = friends.Select(f => new Dictionary<string, object?> { ["id"] = f.FacebookId, ["name"] = f.Name }).ToList(),
            });
        });

        // Self-hosted friendships: a player adds another by name, and both become friends.
        app.MapPost(ApiVersion + "/me/friends", async (HttpContext context) =>
        {
            var user = await IdentityCaller(context);
            if (user is null) return Error(HttpStatusCode.Unauthorized, "sign in first");
            var identity = context.RequestServices.GetRequiredService<Identity>();
            var friend = await identity.UserByName(context.Request.Query["name"].ToString());
            if (friend is null) return Error(HttpStatusCode.NotFound, "no player of that name");
            await identity.Befriend(user.Id, friend.Id);
            return Results.Json(new Dictionary<string, object?> { ["success"] = true });
        });

        // Everyone a self-hosted player knows plays already.
        app.MapGet(ApiVersion + "/me/invitable_friends", async (HttpContext context) =>
        {
            var user = await IdentityCaller(context);
            if (user is null) return Error(HttpStatusCode.Unauthorized, "sign in first");
            return Results.Json(new Dictionary<string, object?> { ["data"] = Array.Empty<object>() });
        });

        // The fixed paths such as /me share this shape, but routing prefers a literal segment to a
        // parameter, so they keep their own handlers whatever the order of mapping.
        app.MapGet(ApiVersion + "/{id}", async (HttpContext context, string id) =>
        {
            if (await IdentityCaller(context) is null) return Error(HttpStatusCode.Unauthorized, "sign in first");
            var other = await context.RequestServices.GetRequiredService<Identity>().UserByFacebookId(id);
            if (other is null) return Error(HttpStatusCode.NotFound, "no such player");
            // "Ann Lee" gives "Ann". A name without any part, made of spaces alone, falls back to
            // the full name.
            var first = other.Name.Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? other.Name;
            return Results.Json(new Dictionary<string, object?> { ["id"] = other.FacebookId, ["name"] = other.Name, ["first_name"] = first });
        });

        app.MapGet("/{id}/picture", async (HttpContext context, string id) =>
        {
            var other = await context.RequestServices.GetRequiredService<Identity>().UserByFacebookId(id);
            if (other is null) return Error(HttpStatusCode.NotFound, "no such player");
            // Drawn anew on each request and not stored. The colour comes from the public id, so
            // it survives a change of name, while the letter follows the name.
            return Results.File(PictureMaker.Picture(other.FacebookId, other.Name), "image/png");
        });

        app.MapGet("/device", () => Results.Content(DevicePage(null), "text/html; charset=utf-8"));

        app.MapGet("/friends", () => Results.Content(FriendsPage(null), "text/html; charset=utf-8"));

        // A player adds a friend by name, proving who they are with their own name and password.
        app.MapPost("/friends", async (HttpContext context) =>
        {
            // ReadFormAsync throws when the body is not a form, so the content type is tested
            // first.
            if (!context.Request.HasFormContentType) return Results.Content(FriendsPage("Send the form."), "text/html; charset=utf-8", statusCode: 400);
            var form = await context.Request.ReadFormAsync();
            var identity = context.RequestServices.GetRequiredService<Identity>();
            var name = form["name"].ToString().Trim();
            var friendName = form["friend"].ToString().Trim();
            if (name.Length == 0 || friendName.Length == 0) return Results.Content(FriendsPage("Give your name, your password and your friend's name."), "text/html; charset=utf-8", statusCode: 400);
            // SignInByName also serves the sign-in page, where a new name takes the password
            // given. This test turns an unknown name away before that call, so a mistyped name
            // gets a message here.
            if (await identity.UserByName(name) is null) return Results.Content(FriendsPage("Sign in from the game first."), "text/html; charset=utf-8", statusCode: 403);
            var user = await identity.SignInByName(name, form["password"].ToString());
            if (user is null) return Results.Content(FriendsPage("The password does not match."), "text/html; charset=utf-8", statusCode: 403);
            var friend = await identity.UserByName(friendName);
            if (friend is null) return Results.Content(FriendsPage("No player of that name."), "text/html; charset=utf-8", statusCode: 404);
            await identity.Befriend(user.Id, friend.Id);
            return Results.Content(FriendsPage(user.Name + " and " + friend.Name + " are friends now."), "text/html; charset=utf-8");
        }).DisableAntiforgery();

        app.MapPost("/device", async (HttpContext context) =>
        {
            if (!context.Request.HasFormContentType) return Results.Content(DevicePage("Send the form."), "text/html; charset=utf-8", statusCode: 400);
            var form = await context.Request.ReadFormAsync();
            var code = form["user_code"].ToString();
            var name = form["name"].ToString().Trim();
            var password = form["password"].ToString();
            // The limits in the page's markup bind only a browser, so they are checked again here.
            // The name is measured after trimming, and the password is taken as typed, spaces
            // included.
            if (code.Length == 0 || name.Length is 0 or > 40 || password.Length < 4)
            {
                return Results.Content(DevicePage("Give the code, a name (up to 40 characters) and a password of at least 4."), "text/html; charset=utf-8", statusCode: 400);
            }
            var identity = context.RequestServices.GetRequiredService<Identity>();
            var user = await identity.SignInByName(name, password);
            if (user is null) return Results.Content(DevicePage("That name is taken and the password does not match."), "text/html; charset=utf-8", statusCode: 403);
            // Confirming needs the user's id, so the sign-in comes first; a wrong code is
            // therefore found only after the name and password were accepted.
            if (!await identity.ConfirmUserCode(code, user.Id)) return Results.Content(DevicePage("That code is unknown or has expired."), "text/html; charset=utf-8", statusCode: 400);
            return Results.Content(DevicePage("Signed in as " + user.Name + ". Go back to the game."), "text/html; charset=utf-8");
        }).DisableAntiforgery();
    }

    private static async Task<ServiceUser?> IdentityCaller(HttpContext context)
    {
        var identity = context.RequestServices.GetRequiredService<Identity>();
        var user = await identity.UserByToken(context.Request.Query["access_token"], Identity.IdentityKind);
        // Null stands for two cases, a token that names nobody and a spent allowance, and the
        // identity routes answer 401 to both. The limiter is the one TableCaller uses, keyed by
        // the same id, so identity and table calls draw on one bucket for each player.
        if (user is not null && !context.RequestServices.GetRequiredService<RateLimiter>().TryTake(user.Id)) return null;
        return user;
    }

    /// <summary>
    /// The field names must match the keys that the POST /friends handler reads: name, password and
    /// friend.
    /// </summary>
    private static string FriendsPage(string? message) => FormPage("Downhill friends", "Add a friend", "/friends", message,
        "<p><label>Your name<br><input name=\"name\" maxlength=\"40\" required></label></p>" +
        "<p><label>Your password<br><input name=\"password\" type=\"password\" required></label></p>" +
        "<p><label>Your friend's name<br><input name=\"friend\" maxlength=\"40\" required></label></p>" +
        "<p><button type=\"submit\">Add</button></p>");

    /// <summary>
    /// The field names must match the keys that the POST /device handler reads: user_code, name and
    /// password. The limits of 40 and 4 are repeated in that handler, so change them in both
    /// places.
    /// </summary>
    private static string DevicePage(string? message) => FormPage("Downhill sign-in", "Downhill sign-in", "/device", message,
        "<p><label>Code shown in the game<br><input name=\"user_code\" autocomplete=\"off\" required></label></p>" +
        "<p><label>Your name<br><input name=\"name\" maxlength=\"40\" required></label></p>" +
        "<p><label>Password (a new name takes this one)<br><input name=\"password\" type=\"password\" minlength=\"4\" required></label></p>" +
        "<p><button type=\"submit\">Sign in</button></p>");

    /// <summary>One small page with a form; <paramref name="message"/> (if any) is encoded, the fields are our own markup.</summary>
    private static string FormPage(string title, string heading, string action, string? message, string fields)
    {
        // Names typed by players reach the page through message alone. The other arguments go in
        // as they are, so they must stay fixed text, or be encoded first if they ever carry input.
        var note = message is null ? "" : "<p><b>" + HtmlEncoder.Default.Encode(message) + "</b></p>";
        return "<!doctype html><html><head><meta charset=\"utf-8\"><title>" + title + "</title></head><body style=\"font-family:sans-serif;max-width:30em;margin:3em auto\">" +
               "<h1>" + heading + "</h1>" + note + "<form method=\"post\" action=\"" + action + "\">" + fields + "</form></body></html>";
    }
}
