using System.Numerics;

namespace Downhill.Engine.Physics;

/// <summary>Moves the dynamic (non-kinematic) bodies of a scene each physics step.</summary>
internal sealed class DynamicsWorld
{
    private readonly PhysicsScene scene;
    private readonly List<Rigidbody> dynamic = new();

    public DynamicsWorld(PhysicsScene scene)
    {
        this.scene = scene;
    }

    public void Add(Rigidbody body)
    {
        if (!dynamic.Contains(body)) dynamic.Add(body);
    }

    public void Remove(Rigidbody body) => dynamic.Remove(body);

    public void BodyChanged(Rigidbody body) { }

    public void Teleport(Rigidbody body) { }

    public void Step(float dt)
    {
        var g = Physics.gravity;
        for (var i = 0; i < dynamic.Count; i++)
        {
            var b = dynamic[i];
            if (b.isKinematic || b.IsSleeping()) continue;
            var v = b.velocity + (b.pendingForce / b.mass + (b.useGravity ? g : Vector3.Zero)) * dt + b.pendingImpulse / b.mass;
            v /= 1f + b.drag * dt;
            b.pendingForce = b.pendingImpulse = b.pendingTorque = b.pendingAngularImpulse = Vector3.Zero;
            b.SetSimulatedVelocity(v, b.angularVelocity);
            b.transform.position += v * dt;
        }
        _ = scene;
    }
}
