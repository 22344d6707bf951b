/*
 * Swings a pod's doors toward open or shut according to the mode its caller passes in; it has no
 * Update of its own, so the doors move only while UpdateDropshipPod is called every frame.
 */
using Downhill.Engine;

namespace Downhill.Game.Enemies;

/// <summary>A pod hanging under the ship; its doors open when the ship deploys.</summary>
public sealed class DropshipPodController : Component
{
    public bool PodDeployed;
    public bool HasPodDoors;
    public int TotalPodDoors;
    public float DoorRotationSpeed = 0.25f;
    public PodDoor[] PodDoors = Array.Empty<PodDoor>();

    protected override void Start()
    {
        if (PodDoors.Length == 0) PodDoors = GetComponentsInChildren<PodDoor>(true);
        TotalPodDoors = PodDoors.Length;
        HasPodDoors = TotalPodDoors > 0;
    }

    public void UpdateDropshipPod(DropshipPodModeTypes mode)
    {
        if (!HasPodDoors) return;
        var open = mode == DropshipPodModeTypes.InDepolymentState;
        // Set as soon as opening is ordered, not when the doors have finished turning.
        PodDeployed = open;
        var dt = Time.deltaTime;
        for (var i = 0; i < PodDoors.Length; i++) PodDoors[i].TurnToward(open, DoorRotationSpeed, dt);
    }
}
