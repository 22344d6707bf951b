using Downhill.Engine;
using Downhill.Engine.Diagnostics;

namespace Downhill.Game.Online;

/// <summary>
/// The connection to the table service that every table client shares: its base address, whether
/// the player is signed in, the client that carries the signed-in user, and the sign-in event.
/// Signing in exchanges the identity token for the service's own token.
/// </summary>
public sealed class ServiceAzure : Component
{
    public const string Provider = "facebook";

    /// <summary>Base address of the table service (a setting; empty keeps the game offline).</summary>
    public string _appUrl = "";

    public event Action? onLoginChange;

    // Published in the world, so a new world starts without the old one's.
    private static ServiceAzure? instance
    {
        get => World.Current.Instances.Get<ServiceAzure>();
        set => World.Current.Instances.Set(value);
    }

    /// <summary>The most recently created instance while it lives, without searching the scenes (for per-frame use).</summary>
    internal static ServiceAzure? Live => instance is { } i && IsAlive(i) ? i : null;

    public static ServiceAzure? Instance
    {
        get
        {
            if (Live is { } live) return live;
            instance = GameObject.FindObjectOfType<ServiceAzure>();
            return instance;
        }
    }

    public bool IsLoggedIn { get; private set; }
    public TableServiceClient? Client { get; private set; }

    /// <summary>A sign-in is on its way to the service.</summary>
    public bool SigningIn { get; private set; }

    protected override void Awake()
    {
        instance = this;
        IsLoggedIn = false;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Signs in to the table service with the identity token of a completed sign-in.</summary>
    public void Login(string accessToken)
    {
        if (_appUrl.Length == 0 || string.IsNullOrEmpty(accessToken) || SigningIn) return;
        var client = new TableServiceClient(_appUrl);
        SigningIn = true;
        Log.Info("ServiceAzure::Login: signing in to " + client.baseUrl);
        client.Login(Provider, accessToken, result =>
        {
            SigningIn = false;
            var response = OnlineJson.Read(result, OnlineJsonContext.Default.TableLoginResult);
            var token = response.data?.authenticationToken;
            var user = response.data?.user?.userId;
            if (response.isError || string.IsNullOrEmpty(token) || string.IsNullOrEmpty(user))
            {
                Log.Warning("ServiceAzure::Login: failed! StatusCode = " + response.StatusName + ", ErrorMessage = " + response.errorMessage);
                return;
            }
            client.authenticationToken = token;
            client.userId = user;
            Client = client;
            IsLoggedIn = true;
            Log.Info("ServiceAzure::Login: success! UserId: " + user);
            onLoginChange?.Invoke();
        });
    }

    public void Logout()
    {
        var was = IsLoggedIn;
        IsLoggedIn = false;
        Client = null;
        if (was) onLoginChange?.Invoke();
    }
}
