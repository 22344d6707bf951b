using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Game.Core;

namespace Downhill.Game.Skiers;

/// <summary>
/// Drives the trail renderer of a ski: it lays its track only while the skier is on the ground, and
/// takes the track material that suits the shadow setting, starting the track afresh when that changes.
/// </summary>
public sealed class SkiTrail : Component
{
    /// <summary>Not read: the trail follows the skier's own flight state.</summary>
    public float airborneBelowSurface = 10f;
    public Material? materialSkiTrailShadowsOff;
    public Material? materialSkiTrailShadowsOn;
    public TrailRenderer? trailRendererSkiTrail;
    public SkiGame? game;
    public bool started;
    public bool registered;
    public bool shadows;

    private PlayerScene? subscribedScene;
    private PlayerState? subscribedState;
    private Action<bool>? shadowsHandler;
    private Action? resetHandler;

    protected override void Awake()
    {
        trailRendererSkiTrail ??= GetComponent<TrailRenderer>();
        if (trailRendererSkiTrail is not null) trailRendererSkiTrail.emitting = false;
    }

    protected override void Start()
    {
        started = true;
        game = SkiGame.Instance;
        ApplySceneShadows();
        RegisterCallBacks();
    }

    protected override void OnEnable()
    {
        if (!started) return;
        ApplySceneShadows();
        RegisterCallBacks();
    }

    // The skis go off with the skier at every crash and on again at the reset; leaving and rejoining the
    // event would allocate each time. The handler stays, and ignores what it hears while switched off:
    // enabling again re-reads the setting anyway.
    protected override void OnDestroy() => UnRegisterCallBacks();

    public void RegisterCallBacks()
    {
        if (registered) return;
        var scene = PlayerScene.Instance;
        if (scene is null) return;
        shadowsHandler ??= OnShadowsChangeWhileEnabled;
        scene.onShadowsChange += shadowsHandler;
        subscribedScene = scene;
        // A reset puts the skier back at the top: the track must not run from where the last run ended.
        subscribedState = PlayerState.Instance;
        if (subscribedState is not null)
        {
            resetHandler ??= OnGameReset;
            subscribedState.onGameReset += resetHandler;
        }
        registered = true;
    }

    public void UnRegisterCallBacks()
    {
        if (!registered) return;
        registered = false;
        if (subscribedScene is not null) subscribedScene.onShadowsChange -= shadowsHandler;
        subscribedScene = null;
        if (subscribedState is not null) subscribedState.onGameReset -= resetHandler;
        subscribedState = null;
    }

    private void OnGameReset() => trailRendererSkiTrail?.Clear();

    private void OnShadowsChangeWhileEnabled(bool shadowsOn)
    {
        if (isActiveAndEnabled) OnShadowsChange(shadowsOn);
    }

    public void OnShadowsChange(bool shadowsOn)
    {
        shadows = shadowsOn;
        if (trailRendererSkiTrail is null || materialSkiTrailShadowsOff is null || materialSkiTrailShadowsOn is null) return;
        trailRendererSkiTrail.Clear();
        trailRendererSkiTrail.material = shadowsOn ? materialSkiTrailShadowsOn : materialSkiTrailShadowsOff;
    }

    protected override void Update()
    {
        if (trailRendererSkiTrail is null) return;
        game ??= SkiGame.Instance;
        var skier = game?.skier;
        if (skier is null) return;
        trailRendererSkiTrail.emitting = !skier.InAir;
    }

    private void ApplySceneShadows()
    {
        var scene = PlayerScene.Instance;
        if (scene is not null) OnShadowsChange(scene.GetShadows());
    }
}
