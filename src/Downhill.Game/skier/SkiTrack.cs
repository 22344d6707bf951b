using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;

namespace Downhill.Game.Skiers;

/// <summary>
/// Keeps the track emitter of a ski pressed onto the ground under it, and switches it off while the
/// ski is off the ground. A ski that has sunk into the snow still counts as on it.
/// </summary>
public sealed class SkiTrack : Component
{
    public float groundedOffset = 0.1f;
    public float trackOffset = 0.02f;
    public GameObject? emitterObject;
    public bool grounded;
    public float distance;
    public RaycastHit raycastHit;

    // Placed after the skier has moved for the frame, so the emitter sits under the ski as drawn.
    protected override void LateUpdate() => Lay();

    /// <summary>The skier turning into its ragdoll switches the ski off: its emitter must not go on without it.</summary>
    protected override void OnDisable()
    {
        if (emitterObject is not null && !emitterObject.isDestroyed) emitterObject.SetActive(false);
    }

    public void Lay()
    {
        var from = transform.position;
        if (Physics.Raycast(from, -Vector3.UnitY, out var hit))
        {
            LayTrack(hit, belowGround: false);
        }
        else if (Physics.Raycast(from, Vector3.UnitY, out hit))
        {
            LayTrack(hit, belowGround: true);
        }
    }

    private void LayTrack(RaycastHit hit, bool belowGround)
    {
        raycastHit = hit;
        distance = hit.distance;
        grounded = belowGround || distance <= groundedOffset;
        if (emitterObject is null) return;
        if (!grounded)
        {
            emitterObject.SetActive(false);
            return;
        }
        emitterObject.SetActive(true);
        emitterObject.transform.position = hit.point + hit.normal * trackOffset;
    }
}
