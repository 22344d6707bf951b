using System.Numerics;
using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Cameras;

/// <summary>
/// A blob shadow that follows its target while real-time shadows are off. Its first child is
/// the visible shadow, shown exactly when shadows are off.
/// </summary>
public sealed class ShadowFollow : CallbackComponent
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action<bool>? cachedApplyShadows;

    public Transform? target;
    public Vector3 offset;
    public bool started;
    public bool shadows;

    protected override void Start()
    {
        started = true;
        if (PlayerScene.Instance is { } scene) ApplyShadows(scene.shadowsEnabled);
        else ApplyShadows(false);
        base.Start();
    }

    protected override void OnEnable()
    {
        if (started && PlayerScene.Instance is { } scene) ApplyShadows(scene.shadowsEnabled);
        base.OnEnable();
    }

    protected override bool Subscribe()
    {
        if (PlayerScene.Instance is null) return false;
        PlayerScene.Instance.onShadowsChange += cachedApplyShadows ??= ApplyShadows;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (PlayerScene.Instance is not null) PlayerScene.Instance.onShadowsChange -= cachedApplyShadows ??= ApplyShadows;
    }

    public void ApplyShadows(bool value)
    {
        shadows = value;
        if (transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(!value);
    }

    protected override void LateUpdate()
    {
        if (shadows || target is null) return;
        transform.position = target.position + offset;
        transform.LookAt(target.position);
    }
}
