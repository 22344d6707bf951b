using Downhill.Engine;
using Downhill.Engine.Physics;

namespace Downhill.Game.Enemies;

/// <summary>
/// The arms that hold one drop pod. Opening them lets the pod go: it leaves the ship's hierarchy,
/// gets a body of its own and falls, and the controller forgets it.
/// </summary>
public sealed class DropPodArmController : Component
{
    public int TotalDroppodArms;
    public Transform? AttachedDroppod;
    public DropPodArm[] DropPodArms = Array.Empty<DropPodArm>();

    protected override void Start()
    {
        if (DropPodArms.Length == 0) DropPodArms = GetComponentsInChildren<DropPodArm>(true);
        TotalDroppodArms = DropPodArms.Length;
    }

    public void OpenDroppodArms()
    {
        for (var i = 0; i < DropPodArms.Length; i++) DropPodArms[i].OpenArm();
        var pod = AttachedDroppod;
        if (pod is null) return;
        AttachedDroppod = null;
        pod.SetParent(null, true);
        var body = pod.gameObject.GetComponent<Rigidbody>() ?? pod.gameObject.AddComponent<Rigidbody>();
        body.drag = 2f;
        body.mass = 4f;
        body.isKinematic = false;
        body.useGravity = true;
    }

    public void CloseDroppodArms()
    {
        for (var i = 0; i < DropPodArms.Length; i++) DropPodArms[i].CloseArm();
    }
}
