using Downhill.Engine;

namespace Downhill.Game.Core;

/// <summary>
/// The persistent root: whatever the scene layout puts under it lives from the first scene to the
/// end of the application. Every scene may bring a copy along; only the first one survives.
/// </summary>
public sealed class PlayerSingleton : Component
{
    public bool showTestModeDialogs;

    // Published in the world, so a new world starts without the old one's.
    public static PlayerSingleton? Instance
    {
        get => World.Current.Instances.Get<PlayerSingleton>();
        private set => World.Current.Instances.Set(value);
    }

    public bool ShowTestModeDialogs() => showTestModeDialogs;

    protected override void Awake()
    {
        if (Instance is not null && Instance != this && IsAlive(Instance))
        {
            if (showTestModeDialogs) MessageBoxManager.Show("PlayerSingleton", "PlayerSingleton::Awake, Instance != null");
            // At once rather than at the end of the frame, so nothing under the copy wakes up and
            // starts work (a second controller poll, a second start count) before it goes.
            GameObject.DestroyImmediate(gameObject);
            return;
        }
        if (showTestModeDialogs) MessageBoxManager.Show("PlayerSingleton", "PlayerSingleton::Awake");
        Instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
