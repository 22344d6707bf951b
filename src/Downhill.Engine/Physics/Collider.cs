namespace Downhill.Engine.Physics;

/// <summary>Base of every collider: a shape on its object's layer, solid or a trigger, switchable.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}
