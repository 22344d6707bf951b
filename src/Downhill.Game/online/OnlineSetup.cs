/*
 * Build adds the table-service and identity components to one game object, copies the launch
 * settings into them and records whether to sign in. Start then begins the sign-in through the
 * sibling PlayerFacebook, and ReportFigures reads the current instances when the report asks for
 * its figures.
 */
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Game.Core;

namespace Downhill.Game.Online;

/// <summary>
/// The online pieces that outlive scenes (the identity holder and the table-service connection),
/// set from the launch's online settings, and the figures they give the run report.
/// </summary>
public sealed class OnlineSetup : Component
{
    /// <summary>
    /// Kept in a static field so that each Awake passes the same delegate object.
    /// </summary>
    private static readonly Action<IDictionary<string, object?>> ReportContributor = ReportFigures;

    public bool signInAtStart;

    public static void Build(GameObject online, LaunchOptions options)
    {
        var settings = options.Online;
        var service = online.AddComponent<ServiceAzure>();
        service._appUrl = settings.TableServiceUrl;
        var identity = online.AddComponent<PlayerFacebook>();
        identity.graphUrl = settings.GraphUrl;
        identity.facebookApiId = settings.FacebookApiId;
        identity.clientToken = settings.ClientToken;
        online.AddComponent<OnlineSetup>().signInAtStart = options.SignIn;
    }

    protected override void Awake() => RunReport.AddContributor(ReportContributor);

    protected override void Start()
    {
        if (signInAtStart) GetComponent<PlayerFacebook>()?.Login();
    }

    private static void ReportFigures(IDictionary<string, object?> into)
    {
        // A component that does not exist gives false or 0, so the report keeps the same keys in
        // every run.
        into["signedIn"] = ServiceAzure.Instance?.IsLoggedIn ?? false;
        into["leaderboardRows"] = HighscoresAzure.Instance?.LeaderboardCount ?? 0;
        into["upserts"] = HighscoresAzure.Instance?.upsertsSucceeded ?? 0;
        into["webRequests"] = World.Current.Web.sentCount;
    }
}
