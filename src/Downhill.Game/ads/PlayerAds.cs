using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Storage;
using Downhill.Game.Core;

namespace Downhill.Game.Ads;

/// <summary>
/// The rewarded-advertisement state. It initialises two seconds after it is created and tells the
/// reward buttons whenever the state changes. Without a <see cref="network"/> (the desktop) no
/// advertisement is ever ready and <see cref="PlayAd"/> does nothing; a finished advertisement is
/// counted in the store under "AdsFinished" and announced through <see cref="onAdFinished"/> on the
/// next frame, so the reward is granted on the main loop whatever thread the network finished on.
/// </summary>
public sealed class PlayerAds : Component
{
    public static string keyAdsFinished = PreferenceKeys.AdsFinished;

    private readonly HandlerList onAdFinishedHandlers = new();

    public event Action? onAdFinished
    {
        add => onAdFinishedHandlers.Add(value);
        remove => onAdFinishedHandlers.Remove(value);
    }

    private readonly HandlerList onAdStatusChangedHandlers = new();

    public event Action? onAdStatusChanged
    {
        add => onAdStatusChangedHandlers.Add(value);
        remove => onAdStatusChangedHandlers.Remove(value);
    }

    public NextAd NextAdToShow;
    public float delayStart = 2f;
    public bool started;
    public bool registered;
    public bool testMode;
    public bool adsInitialized;
    public bool adFinished;
    public bool adStatusChanged;
    public SkiGame? game;
    public string AdsStatus = "<status>";
    public string AdsLog = "<log>";
    public string AdsPlayReason = "<init>";
    /// <summary>The network advertisements come from; none on the desktop.</summary>
    public IAdNetwork? network;

    // Published in the world, so a new world starts without the old one's.
    private static PlayerAds? instance
    {
        get => World.Current.Instances.Get<PlayerAds>();
        set => World.Current.Instances.Set(value);
    }

    public static PlayerAds? Instance
    {
        get
        {
            if (!IsAlive(instance)) instance = GameObject.FindObjectOfType<PlayerAds>(includeInactive: true);
            return instance;
        }
    }

    /// <summary>Advertisements watched to the end, from the store.</summary>
    public static int AdsFinished => PlayerPrefs.GetInt(keyAdsFinished);

    // The three networks the state knows of; only the first is backed by a pluggable network.
    public bool AdsReadyG => network?.IsReady ?? false;
    public bool AdsReadyU => false;
    public bool AdsReadyV => false;
    public bool AdsInitializedG => network?.IsInitialized ?? false;
    public bool AdsInitializedU => false;
    public bool AdsInitializedV => false;

    /// <summary>True when some network could play an advertisement now.</summary>
    public bool AnyReady => AdsReadyG || AdsReadyU || AdsReadyV;

    protected override void Awake()
    {
        instance = this;
        NextAdToShow = NextAd.None;
        AdsStatus = "<status>";
        AdsLog = "<log>";
        AdsPlayReason = "<init>";
    }

    protected override void Start()
    {
        started = true;
        testMode = CurrentScene.TestMode(PlayerScene.Instance);
        game ??= SkiGame.Instance;
        registered = true;
    }

    protected override void OnEnable()
    {
        if (started) registered = true;
    }

    protected override void OnDisable() => registered = false;

    protected override void OnDestroy()
    {
        registered = false;
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (delayStart <= 0f && delayStart > -100f)
        {
            delayStart = -200f;
            Initialise();
        }
        else
        {
            delayStart -= Time.deltaTime;
        }

        if (adFinished)
        {
            adFinished = false;
            PlayerPrefs.SetInt(keyAdsFinished, PlayerPrefs.HasKey(keyAdsFinished) ? PlayerPrefs.GetInt(keyAdsFinished) + 1 : 1);
            PlayerPrefs.Save();
            onAdFinishedHandlers.Invoke();
        }

        if (adStatusChanged)
        {
            adStatusChanged = false;
            onAdStatusChangedHandlers.Invoke();
        }
    }

    private void Initialise()
    {
        try
        {
            adsInitialized = true;
            game ??= SkiGame.Instance;
            // The controller leaves the pointer visible during play while advertisements are set up,
            // for an advertisement to be clicked. With no network nothing can ever be shown, and a
            // pointer left over the slope would only be in the player's way.
            if (game is not null && network is not null) game.AdsInitialized = true;
        }
        catch (InvalidOperationException e)
        {
            Log.Error("Init Exception: " + e.Message);
            if (testMode) AdsStatus = e.Message;
        }
        adStatusChanged = true;
    }

    /// <summary>Plays an advertisement from a ready network; nothing happens when none is ready.</summary>
    public void PlayAd()
    {
        if (network is { IsReady: true }) network.Play(this);
    }

    /// <summary>Called by a network when the player watched an advertisement to its end.</summary>
    public void AdWatchedToTheEnd() => adFinished = true;

    /// <summary>Called by a network whose readiness changed, so the buttons re-evaluate.</summary>
    public void StatusChanged() => adStatusChanged = true;
}
