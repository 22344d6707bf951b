using System.Numerics;
using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Cameras;

/// <summary>
/// A blob shadow that follows its target while real-time shadows are off. Its first child is
/// the visible shadow, shown exactly when shadows are off.
/// </summary>
public sealed class ShadowFollow : Component
{
    public Transform? target;
    public Vector3 offset;
    public bool started;
    public bool registered;
    public bool shadows;

    protected override void Start()
    {
        started = true;
        if (PlayerScene.Instance is { } scene) ApplyShadows(scene.shadowsEnabled);
        else ApplyShadows(false);
        RegisterCallBacks();
    }

    protected override void OnEnable()
    {
        if (started && PlayerScene.Instance is { } scene) ApplyShadows(scene.shadowsEnabled);
        RegisterCallBacks();
    }

    protected override void OnDisable() => UnRegisterCallBacks();
    protected override void OnDestroy() => UnRegisterCallBacks();

    private void RegisterCallBacks()
    {
        if (registered || PlayerScene.Instance is null) return;
        registered = true;
        PlayerScene.Instance.onShadowsChange += ApplyShadows;
    }

    private void UnRegisterCallBacks()
    {
        if (!registered) return;
        registered = false;
        if (PlayerScene.Instance is not null) PlayerScene.Instance.onShadowsChange -= ApplyShadows;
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
