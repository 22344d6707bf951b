using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Downhill.Engine.Physics;

/// <summary>Parking: switched-off bodies keep their library bodies, asleep and out of every pair, for when they come back.</summary>
internal sealed partial class DynamicsWorld
{
    /// <summary>
    /// Library bodies of rigid bodies that were switched off, kept asleep and outside every pair so that switching
    /// them on again (a ragdoll after each crash) reuses them instead of making new bodies, shapes and constraints.
    /// </summary>
    private readonly Dictionary<Rigidbody, BodyLink> parked = new();

    internal static readonly object ParkedTag = new();

    /// <summary>
    /// Takes a body out of the simulation without destroying its library body: it is stopped and tagged so the pair
    /// filter leaves it alone, and the constraints of its joints are switched off.
    /// </summary>
    private void Park(Rigidbody body)
    {
        if (!byBody.Remove(body, out var link)) return;
        links.Remove(link);
        if (world is null || !link.J.IsValid) return;
        if (body.isDestroyed)
        {
            world.Remove(link.J);
            return;
        }
        for (var i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.builtIn == this && (j.builtOwn == link.J || j.builtParent == link.J)) Suspend(j);
        }
        // It stays a dynamic body (switching the motion type costs the library memory each time), asleep, still,
        // weightless, without constraints and left out of every pair, so nothing can wake or move it.
        link.J.Velocity = JVector.Zero;
        link.J.AngularVelocity = JVector.Zero;
        link.J.AffectedByGravity = false;
        link.J.Tag = ParkedTag;
        link.J.SetActivationState(false);
        parked[body] = link;
    }

    /// <summary>Brings a parked library body back for <paramref name="body"/> when its shapes still fit its colliders.</summary>
    private bool Unpark(Rigidbody body)
    {
        if (!parked.Remove(body, out var link)) return false;
        var w = world!;
        if (!link.J.IsValid) return false;
        if (!ShapesStillFit(link, body))
        {
            w.Remove(link.J);
            return false;
        }
        var j = link.J;
        var t = body.transform;
                if (link.Mass != body.mass)
        {
            j.SetMassInertia(body.mass);
            link.Mass = body.mass;
        }
        j.Position = JitterMath.ToJ(t.position);
        j.Orientation = JitterMath.ToJ(t.rotation);
        j.Velocity = JitterMath.ToJ(body.velocity);
        j.AngularVelocity = JitterMath.ToJ(body.angularVelocity);
        j.Tag = body;
        ApplySettings(link, Time.fixedDeltaTime);
        body.velocityWritten = false;
        j.SetActivationState(true);
        link.Depth = 0;
        for (var p = t.parent; p is not null; p = p.parent) link.Depth++;
        link.Version = t.version;
        AddLink(link);
        byBody[body] = link;
        return true;
    }

    /// <summary>True when the body's solid colliders would make the same shapes, in the same order, as the parked ones.</summary>
    private bool ShapesStillFit(BodyLink link, Rigidbody body)
    {
        var t = body.transform;
        var pos = t.position;
        var inv = Quaternion.Inverse(t.rotation);
        shapeScratch.Clear();
        body.gameObject.GetComponentsInChildren(shapeScratch);
        var n = 0;
        var fit = true;
        for (var i = 0; i < shapeScratch.Count && fit; i++)
        {
            var c = shapeScratch[i];
            if (c.isTrigger || c.attachedRigidbody != body || !c.isActiveAndEnabled) continue;
            // Hulls are not compared: a body with one is made again.
            if (c is MeshCollider)
            {
                fit = false;
                break;
            }
            if (!LibraryShapes.Describe(c, pos, inv, out var now, out _)) continue;
            fit = n < link.Shapes.Count && LibraryShapes.SameShape(link.Shapes[n], now);
            n++;
        }
        shapeScratch.Clear();
        return fit && n == link.Shapes.Count;
    }
}
