using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Game.Core;

namespace Downhill.Game.Online;

/// <summary>
/// What the table clients share: they follow the game state and the sign-in, keep trying to
/// subscribe while the managers of a scene that is still being built are missing, send only while
/// signed in, and pace each kind of request by a hold-off timer counted down every frame.
/// </summary>
public abstract class TableClient : CallbackComponent
{
    private PlayerState? subscribedState;
    private ServiceAzure? subscribedService;

    public bool IsLoggedIn => SignedInClient() is not null;

    /// <summary>The connection to the table service while signed in, else null.</summary>
    protected static TableServiceClient? SignedInClient() =>
        ServiceAzure.Live is { IsLoggedIn: true, Client: { } client } ? client : null;

    /// <summary>Whether this client's "not logged in" notices are warnings (else information lines).</summary>
    protected abstract bool SignedOutIsWarning { get; }

    /// <summary>The connection while signed in; signed out, the caller's "not logged in" notice is logged and null returned.</summary>
    protected TableServiceClient? SignedInClientOrNotice(string caller)
    {
        var client = SignedInClient();
        if (client is null) NotLoggedIn(caller);
        return client;
    }

    /// <summary>True, after the caller's "not logged in" notice, when the player is signed out: an answer that arrives after a sign-out is dropped.</summary>
    protected bool SignedOutNotice(string caller)
    {
        if (IsLoggedIn) return false;
        NotLoggedIn(caller);
        return true;
    }

    private void NotLoggedIn(string caller)
    {
        var line = caller + ": not logged in, returning ...";
        if (SignedOutIsWarning) Log.Warning(line);
        else Log.Info(line);
    }

    protected override bool Subscribe()
    {
        var state = PlayerState.Instance;
        var service = ServiceAzure.Live;
        if (state is null || service is null) return false;
        state.onStateChange += OnStateChange;
        service.onLoginChange += OnLoginChange;
        subscribedState = state;
        subscribedService = service;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (IsAlive(subscribedState)) subscribedState!.onStateChange -= OnStateChange;
        if (IsAlive(subscribedService)) subscribedService!.onLoginChange -= OnLoginChange;
        subscribedState = null;
        subscribedService = null;
    }

    protected override void Update()
    {
        if (!registered) RegisterCallBacks();
        Pace(Time.unscaledDeltaTime);
    }

    /// <summary>Starts the requests that are due this frame and runs their hold-offs down.</summary>
    protected abstract void Pace(float dt);

    protected abstract void OnStateChange(PlayerStates state);

    protected abstract void OnLoginChange();

    /// <summary>
    /// A requested send waits out its hold-off: true (and the request cleared) once the hold-off is
    /// over, otherwise the hold-off is lowered by this frame's time.
    /// </summary>
    protected static bool Due(ref bool requested, ref float pending, float dt)
    {
        if (pending <= 0f)
        {
            requested = false;
            return true;
        }
        pending -= dt;
        return false;
    }
}
