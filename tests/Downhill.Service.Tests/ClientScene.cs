using Downhill.Engine;
using Downhill.Game.Core;
using Downhill.Game.Online;

namespace Downhill.Service.Tests;

/// <summary>
/// The game's online side in a fresh world (score keeper, state, level manager, table clients and
/// identity holder in playing scene 1), its web requests going to the test service in-process.
/// </summary>
internal sealed class ClientScene
{
    public const float Frame = 1f / 60f;
    public PlayerState State = null!;
    public PlayerLevel Levels = null!;
    public PlayerScore Score = null!;
    public ServiceAzure Service = null!;
    public HighscoresAzure Highscores = null!;
    public FriendsAzure Friends = null!;
    public PlayerFacebook Identity = null!;

    public static ClientScene Build(TestService service, int level = 1)
    {
        World.Reset();
        World.Current.Web.UseHandler(service.Server.CreateHandler());
        var s = new ClientScene();
        World.Current.Scenes.Register("Level_01", () =>
        {
            s.State = new GameObject("PlayerState").AddComponent<PlayerState>();
            var levelRoot = new GameObject("Levels");
            for (var i = 0; i < 10; i++) new GameObject("L" + i).transform.SetParent(levelRoot.transform, false);
            s.Levels = levelRoot.AddComponent<PlayerLevel>();
            s.Score = new GameObject("PlayerScore").AddComponent<PlayerScore>();
            var online = new GameObject("Online");
            s.Service = online.AddComponent<ServiceAzure>();
            s.Identity = online.AddComponent<PlayerFacebook>();
            s.Highscores = online.AddComponent<HighscoresAzure>();
            s.Friends = online.AddComponent<FriendsAzure>();
            s.Service._appUrl = service.BaseUrl;
            s.Identity.graphUrl = service.BaseUrl;
            s.Identity.facebookApiId = "downhill";
            s.Identity.clientToken = "self-hosted";
        });
        World.Current.Scenes.LoadScene("Level_01");
        s.Tick(2);
        s.Levels.level = level;
        return s;
    }

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Current.Loop.Tick(Frame);
    }

    /// <summary>
    /// Runs frames (with real time passing for the service) until the condition holds, giving it at least
    /// <paramref name="maxFrames"/> frames and at least 20 s: a busy machine can hold the service's answers back.
    /// </summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 2000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < maxFrames || watch.Elapsed.TotalSeconds < 20; i++)
        {
            if (done()) return true;
            Tick();
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>Lets every request in flight finish and be delivered.</summary>
    public void Settle()
    {
        // A request flag set just now is acted on in the next frame's update.
        Tick(2);
        RunUntil(() => World.Current.Web.pendingCount == 0, 1000);
        Tick(2);
    }

    /// <summary>The player signs in as a player would: asks for a code, confirms it on the page, and the game polls.</summary>
    public void SignIn(TestService service, string name, string password = "secret-pw")
    {
        Identity.Login();
        Assert.True(RunUntil(() => Identity.PendingUserCode is not null), "no sign-in code arrived");
        var confirm = service.Client.PostAsync("/device", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["user_code"] = Identity.PendingUserCode!, ["name"] = name, ["password"] = password,
        })).GetAwaiter().GetResult();
        confirm.EnsureSuccessStatusCode();
        Assert.True(RunUntil(() => Service.IsLoggedIn && Identity.userId.Length > 0), "the sign-in did not complete: " + Identity.connectStatus);
        Settle();
    }
}
