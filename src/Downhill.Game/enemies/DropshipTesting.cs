using Downhill.Engine;
using Downhill.Engine.Messaging;
using Downhill.Engine.Rendering;

namespace Downhill.Game.Enemies;

/// <summary>
/// A bench control for looking the ship over: zooms a camera in, opens the listed pods after a
/// while, and on key release damages the ship or works its pod clamps through the same messages
/// anything in the game would send. It sits only in test-mode stages, since its keys overlap the
/// steering keys.
/// </summary>
public sealed class DropshipTesting : Component
{
    public GameObject? dropship;
    public Camera? zoomCamera;
    public float ZoomSpeed = 2f;
    public float ZoomFieldOfView = 30f;
    public bool OpenDroppodsOverTime;
    public float DropPodOpenTime = 20f;
    public DropshipPodController[] dropPods = Array.Empty<DropshipPodController>();
    public Key DamageDropshipKey = Key.D;
    public Key OpenDropshipArm1Key = Key.D3;
    public Key OpenDropshipArm2Key = Key.D4;
    public Key OpenDropshipArmsKey = Key.D5;
    public Key CloseDropshipArmsKey = Key.D6;
    public Key OpenDropPodsKey = Key.Space;
    public float elapsed;

    protected override void Update()
    {
        var dt = Time.deltaTime;
        elapsed += dt;
        if (zoomCamera is not null && zoomCamera.fieldOfView > ZoomFieldOfView)
        {
            zoomCamera.fieldOfView = MathF.Max(ZoomFieldOfView, zoomCamera.fieldOfView - ZoomSpeed * dt);
        }
        if (OpenDroppodsOverTime && elapsed >= DropPodOpenTime)
        {
            for (var i = 0; i < dropPods.Length; i++) dropPods[i].UpdateDropshipPod(DropshipPodModeTypes.InDepolymentState);
        }
        if (dropship is null) return;
        if (Input.GetKeyUp(DamageDropshipKey)) dropship.SendMessage("DamageDropship", 25f, SendMessageOptions.DontRequireReceiver);
        if (Input.GetKeyUp(OpenDropshipArm1Key)) dropship.SendMessage("OpenDropPodArm", 0, SendMessageOptions.DontRequireReceiver);
        if (Input.GetKeyUp(OpenDropshipArm2Key)) dropship.SendMessage("OpenDropPodArm", 1, SendMessageOptions.DontRequireReceiver);
        if (Input.GetKeyUp(OpenDropshipArmsKey)) dropship.SendMessage("OpenDropPodArms", SendMessageOptions.DontRequireReceiver);
        if (Input.GetKeyUp(CloseDropshipArmsKey)) dropship.SendMessage("CloseDropPodArms", SendMessageOptions.DontRequireReceiver);
    }
}
