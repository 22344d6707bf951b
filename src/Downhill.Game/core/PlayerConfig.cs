using System.Collections;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;

namespace Downhill.Game.Core;

/// <summary>
/// Answers the few questions the game asks about the device: television, mobile, game controller.
/// Lives under the persistent root, so the controller poll follows the player across scenes.
/// </summary>
public sealed class PlayerConfig : Component
{
    // Published in the world, so a new world starts without the old one's.
    private static PlayerConfig? instance
    {
        get => World.Current.Instances.Get<PlayerConfig>();
        set => World.Current.Instances.Set(value);
    }
    // Waits are immutable, so one serves every round of the poll.
    private static readonly WaitForSecondsRealtime PollInterval = new(1f);

    /// <summary>The configuration component; found in the loaded scenes on first use.</summary>
    public static PlayerConfig? Instance
    {
        get
        {
            if (!IsAlive(instance)) instance = GameObject.FindObjectOfType<PlayerConfig>(includeInactive: true);
            return instance;
        }
    }

    public bool IsAndroidTV { get; internal set; }

    public bool GameControllerConnected { get; private set; }

    /// <summary>The game never runs on the set-top box platform of the other maker.</summary>
    public bool IsAppleTV => false;

    public bool IsTV => IsAndroidTV || IsAppleTV;

    public bool IsMobileDevice => Application.isMobilePlatform;

    protected override void Awake()
    {
        // The newest copy answers, as with every manager; the search above covers callers that come first.
        instance = this;
        // A television query exists only on the phone platform; a desktop is never one.
        IsAndroidTV = false;
        GameControllerConnected = false;
    }

    protected override void OnEnable() => StartCoroutine(PollControllers());

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private IEnumerator PollControllers()
    {
        while (true)
        {
            var connected = AnyControllerNamed(Input.GetJoystickNames());
            if (GameControllerConnected && !connected)
            {
                GameControllerConnected = false;
                Log.Info("Game Controller Disconnected");
            }
            else if (!GameControllerConnected && connected)
            {
                GameControllerConnected = true;
                Log.Info("Game Controller Connected");
            }
            // Real seconds: a pad unplugged while the game is paused is noticed too.
            yield return PollInterval;
        }
    }

    /// <summary>An unplugged pad may leave an empty name in its slot; only named entries count.</summary>
    private static bool AnyControllerNamed(string[] names)
    {
        for (var i = 0; i < names.Length; i++)
        {
            if (!string.IsNullOrEmpty(names[i])) return true;
        }
        return false;
    }
}
