using Downhill.Engine;
using Downhill.Game.Core;
using Downhill.Game.Online;
using Downhill.Game.Tests.Core;

namespace Downhill.Game.Tests.Online;

/// <summary>
/// A playing scene with the score keeper, the state holder, a level manager, the table clients and
/// the identity holder, talking to <see cref="Handler"/> instead of the network. Signing in is done
/// by the fixture's <see cref="SignIn"/>, which answers the device flow and the table sign-in.
/// </summary>
internal sealed class OnlineScene
{
    public const string Base = "https://tables.test";
    public readonly ScriptedHandler Handler = new();
    public CoreScene Core = null!;
    public ServiceAzure Service = null!;
    public HighscoresAzure Highscores = null!;
    public FriendsAzure Friends = null!;
    public PlayerFacebook Identity = null!;

    public static OnlineScene Build(bool configured = true)
    {
        World.Reset();
        var s = new OnlineScene();
        World.Current.Web.UseHandler(s.Handler);
        s.Core = CoreScene.Build(withTable: false);
        var online = new GameObject("Online");
        s.Service = online.AddComponent<ServiceAzure>();
        s.Identity = online.AddComponent<PlayerFacebook>();
        s.Highscores = online.AddComponent<HighscoresAzure>();
        s.Friends = online.AddComponent<FriendsAzure>();
        if (configured)
        {
            s.Service._appUrl = Base;
            s.Identity.graphUrl = Base;
            s.Identity.facebookApiId = "app";
            s.Identity.clientToken = "client-secret";
        }
        s.Core.Score.HighscoreTable = s.Highscores;
        s.Tick(2);
        return s;
    }

    public void Tick(int frames = 1) => Core.Tick(frames);

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Runs frames until the handler has answered and the completions were delivered. The handler answers
    /// on the thread pool, so the bound is real time, generous for a busy machine, not a count of frames.
    /// </summary>
    public void Settle()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < Patience)
        {
            Tick();
            if (World.Current.Web.pendingCount == 0) break;
            Thread.Sleep(1);
        }
        Tick();
    }

    /// <summary>Signs in through the device flow against a scripted identity and table service.</summary>
    public void SignIn(string facebookId = "fb-1", string name = "Ada Lovelace", string userId = "sid:1")
    {
        var previous = Handler.Answer;
        Handler.Answer = (request, body) =>
        {
            var path = request.RequestUri!.AbsolutePath;
            return path switch
            {
                "/v2.10/device/login" => ScriptedHandler.Json(System.Net.HttpStatusCode.OK, "{\"code\":\"dc\",\"user_code\":\"ABCD-EFGH\",\"verification_uri\":\"https://tables.test/device\",\"expires_in\":600,\"interval\":1}"),
                "/v2.10/device/login_status" => ScriptedHandler.Json(System.Net.HttpStatusCode.OK, "{\"access_token\":\"user-token\",\"expires_in\":3600}"),
                "/.auth/login/facebook" => ScriptedHandler.Json(System.Net.HttpStatusCode.OK, "{\"authenticationToken\":\"table-token\",\"user\":{\"userId\":\"" + userId + "\"}}"),
                "/v2.10/me" => ScriptedHandler.Json(System.Net.HttpStatusCode.OK, "{\"id\":\"" + facebookId + "\",\"name\":\"" + name + "\"}"),
                _ => previous(request, body),
            };
        };
        Identity.Login();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!(Service.IsLoggedIn && Identity.userId.Length > 0) && watch.Elapsed < Patience)
        {
            Tick();
            Thread.Sleep(1);
        }
        Handler.Answer = previous;
        Settle();
    }
}
